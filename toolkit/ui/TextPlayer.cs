using Versefold.Platform.Core;
using Versefold.Platform.UI;
using Versefold.Toolkit.Core.Extensions;

namespace Versefold.Toolkit.UI;

/// <summary>Reveals a text character by character (typewriter) and tells every frame whether it is still talking.</summary>
public sealed class TextPlayer : Component
{
    private Label? _text;

    /// <summary>The label that shows the revealed part.</summary>
    public Label? TextLabel
    {
        get => _text;
        set => _text = value;
    }

    /// <summary>Seconds per character.</summary>
    public float intervalForCharacterDisplay { get; set; } = 0.05f;

    /// <summary>The text being revealed; empty when idle.</summary>
    public string currentText { get; private set; } = string.Empty;

    /// <summary>Seconds of the whole reveal.</summary>
    public float timeUntilDisplay { get; private set; }

    /// <summary>Engine time (scaled) at which the reveal began.</summary>
    public float timeElapsed { get; private set; } = 1;

    /// <summary>Characters last written to the label; -1 when none since the last <see cref="SetNextText"/>.</summary>
    public int lastUpdateCharacter { get; private set; } = -1;

    /// <summary>Told every frame: true while a reveal runs, false when idle.</summary>
    public Action<bool>? OnTalking { get; set; }

    /// <summary>True while a reveal runs.</summary>
    public bool IsTalking { get; private set; }

    /// <summary>Starts revealing <paramref name="text"/> from its first character.</summary>
    public void SetNextText(string? text)
    {
        currentText = text ?? string.Empty;
        timeUntilDisplay = currentText.Length * intervalForCharacterDisplay;
        lastUpdateCharacter = -1;
        timeElapsed = SceneObject.Engine.Time.TimeSinceStart;
    }

    protected override void Update()
    {
        var f = (SceneObject.Engine.Time.TimeSinceStart - timeElapsed) / timeUntilDisplay;
        if (f > 1 || float.IsNaN(f) || currentText.Length == 0)
        {
            currentText = string.Empty;
            IsTalking = false;
            OnTalking.Call(false);
            return;
        }

        var length = currentText.Length;
        var n = Math.Min((int)(Math.Clamp(f, 0, 1) * length) + 1, length);
        if (n != lastUpdateCharacter)
        {
            if (_text.IsAlive())
            {
                _text!.Text = currentText[..VisibleLength(currentText, n)];
            }

            lastUpdateCharacter = n;
        }

        IsTalking = true;
        OnTalking.Call(true);
    }

    // A cut between the halves of a surrogate pair would show half a character: show the whole one.
    private static int VisibleLength(string text, int n) =>
        n < text.Length && char.IsHighSurrogate(text[n - 1]) && char.IsLowSurrogate(text[n]) ? n + 1 : n;
}
