using Deadwave.Engine;

namespace Deadwave.Game.UI;

/// <summary>A one-shot effect that faces along the camera and removes itself when its animation ends.</summary>
public class AnimEnd : Component
{
    public override void Update()
    {
        var cam = Camera.Main(Runtime);
        if (cam is not null) Transform.Forward = cam.Transform.Forward;
    }

    public void AnimationEnd() => Destroy(GameObject);
}
