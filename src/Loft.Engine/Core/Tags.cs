/*
 * Tag names as constants, compiled into callers, so changes need a rebuild.
 */
namespace Loft.Engine.Core;

/// <summary>The built-in tags.</summary>
public static class Tags
{
    public const string Untagged = "Untagged";
    public const string MainCamera = "MainCamera";
    public const string Player = "Player";
}
