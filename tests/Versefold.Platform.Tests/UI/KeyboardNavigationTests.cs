/*
 * Presses keys on a headless host and checks where the focus goes, what a focused button does and
 * who takes Esc. Focus is read from the host's EventSystem or from the field's IsFocused, and
 * presses are counted through OnClick. The Esc test uses Recorder, whose OnCancel either takes the
 * key or lets it pass on, depending on Open.
 */
using System.Numerics;
using Versefold.Platform.Core;
using Versefold.Platform.Core.Input;
using Versefold.Platform.Core.Rendering;
using Versefold.Platform.UI;
using Versefold.Platform.UI.Testing;

namespace Versefold.Platform.Tests.UI;

/// <summary>Tab, Enter, Space and Esc through the real event system.</summary>
public sealed class KeyboardNavigationTests
{
    [Fact]
    public void Tab_walks_fields_and_buttons_in_drawing_order_and_skips_what_an_open_window_veils()
    {
        using var host = new HeadlessHost();
        var canvas = UITree.Canvas();
        var field = UITree.Field(canvas, "Field", new Vector2(0, 300), new Vector2(400, 80));
        var send = UITree.Button(canvas, "Send", new Vector2(0, 100), new Vector2(300, 100));
        var back = UITree.Button(canvas, "Back", new Vector2(0, -100), new Vector2(300, 100));
        host.RunFrame();
        var system = EventSystem.For(host.Engine)!;

        // The click puts the focus on the first control, so the first Tab must move on to Send.
        host.Click("Field");
        host.PressKey(KeyCode.Tab);
        Assert.Same(send, system.FocusedControl);
        Assert.False(field.IsFocused);
        host.PressKey(KeyCode.Tab);
        Assert.Same(back, system.FocusedControl);
        // Back is the last control, so Tab wraps round to the field; Shift+Tab then wraps the
        // other way.
        host.PressKey(KeyCode.Tab);
        Assert.True(field.IsFocused);
        host.PressKey(KeyCode.Tab, shift: true);
        Assert.Same(back, system.FocusedControl);

        // A window on a canvas above, with a veil over the whole screen: only its own button is in reach.
        var window = UITree.Canvas("Window", 10);
        // The veil is an Image on the canvas object itself. At alpha 80 the controls below still
        // show through, so it is the covering that takes them out of reach, not their being
        // invisible.
        var veil = window.AddComponent<Image>();
        veil.Color = new DrawColor(0, 0, 0, 80);
        var close = UITree.Button(window, "Close", new Vector2(0, -400), new Vector2(200, 80));
        host.RunFrame();
        host.PressKey(KeyCode.Tab);
        Assert.Same(close, system.FocusedControl);
        // With a single control in reach, Tab comes back to the same one.
        host.PressKey(KeyCode.Tab);
        Assert.Same(close, system.FocusedControl);
    }

    [Theory]
    [InlineData(KeyCode.Enter, 1)]
    [InlineData(KeyCode.Space, 1)]
    [InlineData(KeyCode.A, 0)]
    public void Enter_or_space_presses_the_focused_button_which_is_ringed(KeyCode key, int presses)
    {
        using var host = new HeadlessHost();
        var canvas = UITree.Canvas();
        var button = UITree.Button(canvas, "Send", Vector2.Zero, new Vector2(300, 100));
        var pressed = 0;
        button.OnClick.AddListener(() => pressed++);
        host.RunFrame();
        // Number of commands without focus, the baseline for showing that the ring adds exactly
        // four commands and nothing else changes.
        var unfocused = host.Renderer.LastFrame.Commands.Count;

        host.PressKey(KeyCode.Tab);
        host.RunFrame();
        var ring = host.Renderer.LastFrame.Commands.Where(c => c.Color == Canvas.FocusRingColor).ToList();
        Assert.Equal(4, ring.Count);
        Assert.Equal(unfocused + 4, host.Renderer.LastFrame.Commands.Count);
        var box = button.GetComponent<Image>()!.Geometry.Bounds;
        // Each of the four bands must touch or pass at least one edge of the button's box, so none
        // may lie wholly inside it. The 0.01 allows for rounding in the horizontal direction.
        Assert.All(ring, r => Assert.True(r.Bounds.X <= box.X + 0.01f || r.Bounds.Right >= box.Right - 0.01f || r.Bounds.Y <= box.Y || r.Bounds.Bottom >= box.Bottom));

        host.PressKey(key);
        Assert.Equal(presses, pressed);
    }

    [Fact]
    public void Esc_goes_to_the_topmost_handler_that_takes_it()
    {
        using var host = new HeadlessHost();
        var screen = UITree.Canvas("Screen");
        var back = UITree.Button(screen, "Back", new Vector2(0, -450), new Vector2(300, 100));
        // CancelButton turns Esc into a click on Back, which is why the test can count it through
        // OnClick.
        back.SceneObject.AddComponent<CancelButton>();
        var backs = 0;
        back.OnClick.AddListener(() => backs++);
        var overlay = UITree.Canvas("Overlay", 10);
        var panel = UITree.Image(overlay, "Panel", Vector2.Zero, new Vector2(400, 400));
        var dialog = panel.SceneObject.AddComponent<Recorder>();
        var field = UITree.Field(screen, "Field", new Vector2(0, 300), new Vector2(400, 80));
        host.RunFrame();

        // The overlay is open: it takes Esc, the screen below is not told.
        dialog.Open = true;
        host.Click("Back");
        // The panel spans y from -200 to 200 and Back is at -450, so the click above really
        // pressed Back. The count starts again so that only Esc is measured.
        backs = 0;
        host.PressKey(KeyCode.Escape);
        Assert.Equal((1, 0), (dialog.Cancels, backs));

        // Closed, it lets Esc through to the screen's way back, also from a field being typed in.
        dialog.Open = false;
        host.Click("Field");
        host.PressKey(KeyCode.Escape);
        // Cancels stays at 1 because the closed dialog returns false before it counts.
        Assert.Equal((1, 1), (dialog.Cancels, backs));
    }

    /// <summary>
    /// A cancel handler that can be switched: the result of OnCancel tells the event system whether
    /// Esc was used up or should go on to the next handler.
    /// </summary>
    private sealed class Recorder : Component, ICancelHandler
    {
        public bool Open { get; set; }

        public int Cancels { get; private set; }

        public bool OnCancel()
        {
            if (!Open)
            {
                return false;
            }

            Cancels++;
            return true;
        }
    }
}
