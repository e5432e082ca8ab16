namespace Versefold.App.Scenes.Sampler;

/// <summary>One record of the sampler's JSON file: public fields, as the JSON helper maps them.</summary>
public sealed class SamplerEntry
{
#pragma warning disable CA1051 // The JSON helper maps public fields.
    public string season = string.Empty;
    public string first = string.Empty;
    public int likes;
#pragma warning restore CA1051
}
