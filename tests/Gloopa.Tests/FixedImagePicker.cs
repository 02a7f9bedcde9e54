namespace Gloopa.Tests;

/// <summary>Answers every request the same way: for tests and headless runs.</summary>
public sealed class FixedImagePicker(PickResult answer) : IImagePicker
{
    public int requests { get; private set; }

    public Task<PickResult> PickAsync(string title, CancellationToken cancel)
    {
        requests++;
        return Task.FromResult(answer);
    }
}
