using Legwork.Engine.Ui;

namespace Legwork.Engine.Tests.Ui;

/// <summary>Writes every pointer notification it gets into a shared list as "name:down", "name:up", "name:click".</summary>
public sealed class PointerLog : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    [RunTime] public List<string>? events;

    public void OnPointerDown(PointerEvent pointer) => events?.Add($"{Name}:down#{pointer.FingerId}");
    public void OnPointerUp(PointerEvent pointer) => events?.Add($"{Name}:up#{pointer.FingerId}");
    public void OnPointerClick(PointerEvent pointer) => events?.Add($"{Name}:click#{pointer.FingerId}");
}
