namespace Loft.Engine.Core;

/// <summary>Something a routine can yield to wait on; the routine resumes when <see cref="KeepWaiting"/> turns false.</summary>
public interface IYieldInstruction
{
    bool KeepWaiting { get; }
}
