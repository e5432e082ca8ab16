namespace Versefold.DuetProbe;

/// <summary>What one player's game kept: whether it was the master, and each stored poem's lines and partner.</summary>
public sealed record ProbeResult(bool Master, string[][] Poems);
