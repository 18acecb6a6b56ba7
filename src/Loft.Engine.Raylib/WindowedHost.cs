namespace Loft.Engine.Raylib;

/// <summary>The engine in a Raylib window.</summary>
public sealed class WindowedHost
{
}
