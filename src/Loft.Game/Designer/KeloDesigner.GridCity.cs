using System.Collections;

namespace Loft.Game.Designer;

public sealed partial class KeloDesigner
{
    /// <summary>The grid city routine, started by name.</summary>
    public IEnumerator CreateGridCity() => throw new NotImplementedException();
}
