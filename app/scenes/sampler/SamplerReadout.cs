/*
 * Turns what happens on the sampler screen into text. SamplerScene fills the fields; Awake then
 * loads the data files once and subscribes to the touch manager, whose events go through small
 * handlers into Show, which keeps the last three lines. Update moves the joystick's mark, and the
 * long-press button calls CountLongPress. OnDestroy undoes what outlasts the screen:
 * subscriptions, the touch overlay, the music and the volume.
 */
using System.Globalization;
using System.Numerics;
using Versefold.App.Shell.Sound;
using Versefold.Platform.Core;
using Versefold.Platform.UI;
using Versefold.Toolkit.Core.Data;
using Versefold.Toolkit.Input;
using Versefold.Toolkit.Sound;

namespace Versefold.App.Scenes.Sampler;

/// <summary>The sampler's live texts: the last gestures, the joystick's mark, the long-press count, the loaded data.</summary>
public sealed class SamplerReadout : Component
{
    /// <summary>
    /// Oldest first, at most three: after A, B, C and D it holds B, C, D.
    /// </summary>
    private readonly List<string> _lines = new();
    private int _longPresses;

    // Set by the scene.
    internal Label? _gestures;
    internal Label? _longPress;
    internal Label? _data;
    internal Joystick? _joystick;
    internal UIRect? _mark;
    internal TouchManager? _touch;

    /// <summary>Folder of the sampler's CSV and JSON files.</summary>
    public static string DataFolder => Path.Combine(AppContext.BaseDirectory, "resources", "sampler");

    /// <summary>
    /// Hooked to the button's OnPressEvent by SamplerScene, which also sets the starting text with
    /// 0.
    /// </summary>
    public void CountLongPress()
    {
        _longPresses++;
        if (_longPress.IsAlive())
        {
            _longPress!.Text = $"長押し {_longPresses} 回";
        }
    }

    /// <summary>What the CSV and JSON files hold, or why they could not be read.</summary>
    public static string DescribeData(string folder)
    {
        // Both files share one try, so lines already gathered survive a failure: if only the JSON
        // is missing, the CSV lines stay and the reason follows them.
        var text = new List<string>();
        try
        {
            var table = CsvParser.ReadCSVDataBeta(File.ReadAllText(Path.Combine(folder, "haiku.csv")));
            // The row count includes row 0, and the column count is that of row 0 alone.
            text.Add(table == null ? "CSV: 空" : $"CSV: {table.Length} 行 × {table[0].Length} 列");
            if (table is { Length: > 1 })
            {
                text.Add(string.Join(" / ", table[1]));
            }

            var entries = JsonHelper.FromJson<SamplerEntry>(File.ReadAllText(Path.Combine(folder, "haiku.json")));
            text.Add(entries == null ? "JSON: 読めません" : $"JSON: {entries.Length} 件");
            if (entries is { Length: > 0 })
            {
                text.Add(string.Join(" / ", entries.Select(e => $"{e.season} {e.first} ♥{e.likes}")));
            }
        }
        catch (IOException e)
        {
            // Missing files and folders end here as well, since their exceptions derive from
            // IOException.
            text.Add("読めません: " + e.Message);
        }
        catch (UnauthorizedAccessException e)
        {
            text.Add("読めません: " + e.Message);
        }

        return string.Join("\n", text);
    }

    protected override void Awake()
    {
        if (_data.IsAlive())
        {
            _data!.Text = DescribeData(DataFolder);
        }

        if (_touch != null)
        {
            _touch.TouchStart += OnTouchStart;
            _touch.FlickComplete += OnFlick;
            // Start and progress share a handler, so a long pinch soon fills all three lines with
            // its scale.
            _touch.PinchStart += OnPinch;
            _touch.Pinch += OnPinch;
            _touch.PinchEnd += OnPinchEnd;
            _touch.TripleTouchStart += OnTriple;
            _touch.TripleLongPress += OnTripleLong;
        }

        // The sampler is heard whatever the game's own switch says.
        SoundManager.Instance?.SetVolume(1, 1);
        Show("指で触れてみてください");
    }

    protected override void Update()
    {
        if (_mark != null && _joystick.IsAlive())
        {
            // For a Position of length 1 the mark moves 90. The field is 220 wide and the mark 36,
            // which leaves 110 - 18 = 92, so it stays inside the frame.
            _mark.AnchoredPosition = _joystick!.Position * 90f;
        }
    }

    protected override void OnDestroy()
    {
        // SamplerScene may have taken a touch manager that existed before, which can outlive this
        // screen and would go on calling a destroyed component.
        if (_touch.IsAlive())
        {
            _touch!.TouchStart -= OnTouchStart;
            _touch.FlickComplete -= OnFlick;
            _touch.PinchStart -= OnPinch;
            _touch.Pinch -= OnPinch;
            _touch.PinchEnd -= OnPinchEnd;
            _touch.TripleTouchStart -= OnTriple;
            _touch.TripleLongPress -= OnTripleLong;
            // SamplerScene turned this on when it built the screen.
            _touch.DebugMode = false;
        }

        var sound = SceneObject.Engine.FindFirstObjectOfType<SoundManager>();
        if (sound != null)
        {
            sound.StopBGM(0, 0, null);
            // Puts the volume back to the player's settings, which Awake had overridden with full
            // volume.
            GameSounds.Apply(SceneObject.Engine.Settings, sound);
        }
    }

    private void OnTouchStart(object? sender, CustomInputEventArgs e) =>
        Show(string.Format(CultureInfo.InvariantCulture, "タッチ ({0:0}, {1:0})", e.Input.ScreenPosition.X, e.Input.ScreenPosition.Y));

    private void OnFlick(object? sender, FlickEventArgs e) =>
        Show(string.Format(CultureInfo.InvariantCulture, "フリック {0} {1:0} px/s", e.Direction, e.Speed));

    /// <summary>
    /// Two decimals with a point in any locale: 1.257 shows as ×1.26.
    /// </summary>
    private void OnPinch(object? sender, PinchEventArgs e) =>
        Show(string.Format(CultureInfo.InvariantCulture, "ピンチ ×{0:0.00}", e.ScaleFactor));

    private void OnPinchEnd(object? sender, PinchEventArgs e) => Show("ピンチ終わり");

    private void OnTriple(object? sender, CustomInputsEventArgs e) => Show("三本指");

    private void OnTripleLong(object? sender, CustomInputsEventArgs e) => Show("三本指の長押し");

    private void Show(string line)
    {
        _lines.Add(line);
        if (_lines.Count > 3)
        {
            _lines.RemoveAt(0);
        }

        if (_gestures.IsAlive())
        {
            _gestures!.Text = string.Join("\n", _lines);
        }
    }
}
