namespace CreaseRush.DataServer;

/// <summary>The scorer's page: one HTML file with its style and script, built into the service (no outside assets).</summary>
internal static class ScorerPage
{
    private static readonly Lazy<byte[]> Page = new(Load);

    public static byte[] Bytes => Page.Value;

    private static byte[] Load()
    {
        using var stream = typeof(ScorerPage).Assembly.GetManifestResourceStream("CreaseRush.DataServer.ScorerPage.html")
            ?? throw new InvalidOperationException("the scorer's page is not built into the service");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
