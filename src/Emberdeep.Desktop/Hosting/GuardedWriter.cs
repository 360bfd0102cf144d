namespace Emberdeep.Desktop.Hosting;

/// <summary>
/// Standard output or error that can fail (a full device, a closed pipe) without ending the game: the first
/// failure is kept and every later line is dropped, so the run still saves and ends in order, and the
/// program can say at the end that its output was lost.
/// </summary>
internal sealed class GuardedWriter(TextWriter inner) : TextWriter
{
    public override System.Text.Encoding Encoding => inner.Encoding;

    /// <summary>Why writing failed; null while everything written arrived.</summary>
    public string? Failure { get; private set; }

    public override void Write(char value) => Guard(() => inner.Write(value));

    public override void Write(string? value) => Guard(() => inner.Write(value));

    public override void WriteLine(string? value) => Guard(() =>
    {
        inner.WriteLine(value);
        inner.Flush();
    });

    public override void Flush() => Guard(inner.Flush);

    private void Guard(Action write)
    {
        if (Failure is not null)
        {
            return;
        }

        try
        {
            write();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
            Failure = e.Message;
        }
    }
}
