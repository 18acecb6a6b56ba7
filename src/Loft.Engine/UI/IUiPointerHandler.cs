namespace Loft.Engine.UI;

/// <summary>
/// A component on the object of a <see cref="UiElement"/> that wants the pointer's press and
/// release on that element. Called in frame step 1, on the main thread; the release is sent to the
/// element that got the press, wherever the pointer is then.
/// </summary>
public interface IUiPointerHandler
{
    void OnPointerDown();

    void OnPointerUp();
}
