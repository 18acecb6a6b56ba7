namespace Loft.Engine.Core;

/// <summary>Resumes in the next fixed step.</summary>
public sealed class WaitForFixedUpdate
{
}
