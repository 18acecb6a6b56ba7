namespace Loft.Game.Designer;

public sealed partial class KeloDesigner
{
    /// <summary>Starts the message line.</summary>
    public void ShowLogs(string text) => throw new NotImplementedException();
}
