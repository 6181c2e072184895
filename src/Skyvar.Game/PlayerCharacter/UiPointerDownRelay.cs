using Skyvar.Engine.UI;

namespace Skyvar.Game.PlayerCharacter;

/// <summary>Put on the melee button by the input bridge: remembers the frame of the last press.</summary>
public class UiPointerDownRelay : Behaviour, IPointerDownHandler, IInteractiveWidget
{
    public int lastPressedFrame = -1;

    public virtual void OnPointerDown(PointerEventData eventData) => lastPressedFrame = Time.frameCount;

    /// <summary>A press in this frame or the one before.</summary>
    public bool HasRecentPress() => lastPressedFrame >= 0 && lastPressedFrame >= Time.frameCount - 1;

    public bool ConsumeRecentPress()
    {
        if (!HasRecentPress()) return false;
        lastPressedFrame = -1;
        return true;
    }
}
