namespace CreaseRush.Engine.Web;

/// <summary>HTTP requests run off the main thread; a routine yields the returned request to wait for it.</summary>
public interface IWebClient
{
    /// <summary>Starts a GET whose reply is text.</summary>
    WebRequest Get(string url);

    /// <summary>Starts a URL-encoded form POST whose reply is text.</summary>
    WebRequest PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields);

    /// <summary>Starts a GET whose reply is a PNG or JPEG picture.</summary>
    WebRequest GetPicture(string url);
}
