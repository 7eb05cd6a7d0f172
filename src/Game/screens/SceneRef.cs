namespace CreaseRush.Game.Screens;

/// <summary>An object a screen's code finds by name or path, and the tween events the code plays on it.</summary>
public sealed record SceneRef(string Path, params string[] Events);
