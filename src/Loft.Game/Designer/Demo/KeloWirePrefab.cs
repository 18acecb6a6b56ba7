using Loft.Engine.Core;

namespace Loft.Game.Designer.Demo;

/// <summary>Marks a template object as a wire template; it has no data and no behaviour.</summary>
public sealed class KeloWirePrefab : Component
{
}
