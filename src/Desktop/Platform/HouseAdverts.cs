using CreaseRush.Engine;
using CreaseRush.Engine.Platform;

namespace CreaseRush.Desktop.Platform;

/// <summary>
/// Adverts for now: nothing ever loads, so the game sees "not loaded" and carries on; a show that
/// happens anyway closes at once without a reward. The house adverts for the maker's other games,
/// drawn by the host, come with the platform-services work.
/// </summary>
internal sealed class HouseAdverts(Log log) : IAdvertService
{
    public void Load(AdvertKind kind) => log.Write($"Adverts: load {kind} (house adverts are not drawn yet)");

    public bool IsLoaded(AdvertKind kind) => false;

    public void Show(AdvertKind kind, Action<bool>? closed = null)
    {
        log.Write($"Adverts: show {kind} asked for while nothing is loaded; closing without a reward");
        closed?.Invoke(false);
    }

    public void Hide(AdvertKind kind)
    {
    }
}
