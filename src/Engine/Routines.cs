namespace CreaseRush.Engine;

/// <summary>Something a routine can yield to wait on; checked once per frame on the main thread.</summary>
public interface IWaitInstruction
{
    /// <summary>True while the routine must keep waiting.</summary>
    bool KeepWaiting { get; }
}
