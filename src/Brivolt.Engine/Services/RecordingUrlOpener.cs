namespace Brivolt.Engine;

/// <summary>A URL opener that only records what it was asked to open (headless and tests).</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    private readonly List<Uri> _opened = [];

    /// <summary>The addresses opened so far, in order.</summary>
    public IReadOnlyList<Uri> Opened => _opened;

    /// <inheritdoc />
    public void Open(Uri url) => _opened.Add(url);
}
