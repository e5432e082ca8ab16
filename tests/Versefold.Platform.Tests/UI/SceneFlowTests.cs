/*
 * Walks from one scene to another by clicking and checks that input still works after the change.
 * NewHost registers two scene builders; the button in the first loads the second, where finishing
 * an edit copies the field's text to a label.
 */
using System.Numerics;
using Versefold.Platform.Core;
using Versefold.Platform.UI;
using Versefold.Platform.UI.Testing;

namespace Versefold.Platform.Tests.UI;

public sealed class SceneFlowTests
{
    private const string First = "UiFlowFirst";
    private const string Second = "UiFlowSecond";

    private static HeadlessHost NewHost()
    {
        var host = new HeadlessHost();
        host.Engine.SceneCatalog.Register(First, _ =>
        {
            UITree.Canvas("Back", sortOrder: -1);
            var canvas = UITree.Canvas();
            var go = UITree.Button(canvas, "Go", Vector2.Zero, new Vector2(300, 120));
            // The caption is as large as its button and lies on it, so a click there hits the
            // label and must be passed up to the button.
            UITree.Rect(go.SceneObject, "Caption", Vector2.Zero, new Vector2(300, 120)).AddComponent<Label>().Text = "すすむ";
            go.OnClick.AddListener(() => Scenes.Load(Second));
        });
        host.Engine.SceneCatalog.Register(Second, _ =>
        {
            UITree.Canvas("Back", sortOrder: -1);
            var canvas = UITree.Canvas();
            var field = UITree.Field(canvas, "Name", Vector2.Zero, new Vector2(500, 100));
            var shown = UITree.Rect(canvas, "Shown", new Vector2(0, -200), new Vector2(500, 100)).AddComponent<Label>();
            field.OnEndEdit.AddListener(text => shown.Text = text);
        });
        return host;
    }

    [Fact]
    public void A_click_on_a_label_inside_a_button_loads_the_next_scene_where_the_ui_works_again()
    {
        using var host = NewHost();
        host.LoadScene(First);
        // The scene has two canvases but must have a single EventSystem. The same check at the end
        // shows that loading neither doubles nor loses it.
        Assert.Single(host.Engine.FindObjectsOfType<EventSystem>());

        host.Click("Go/Caption");
        // Gives the load requested by the click a frame to take effect.
        host.RunFrame();

        Assert.False(host.IsShown("Go"));
        host.TypeInto("Name", "芭蕉", confirm: true);
        Assert.Equal("芭蕉", host.ReadLabel("Shown"));
        Assert.Single(host.Engine.FindObjectsOfType<EventSystem>());
    }
}
