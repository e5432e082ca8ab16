namespace Versefold.Platform.Core.Rendering;

/// <summary>What one frame draws, in order: later commands on top.</summary>
public sealed class DrawList
{
    private readonly List<DrawCommand> _commands = new(256);

    public IReadOnlyList<DrawCommand> Commands => _commands;

    public int Count => _commands.Count;

    public void Clear() => _commands.Clear();

    public void Add(in DrawCommand command) => _commands.Add(command);

    /// <summary>Texts of every text command, in drawing order (for tests and diagnostics).</summary>
    public IEnumerable<string> Texts() => _commands.Where(c => c.Kind == DrawCommandKind.Text && c.Text != null).Select(c => c.Text!);
}
