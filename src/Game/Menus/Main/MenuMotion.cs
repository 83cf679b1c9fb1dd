using System.Numerics;
using Deadwave.Engine;

namespace Deadwave.Game.Menus;

/// <summary>
/// The menus' camera glide: each frame the camera moves toward its panel's position by at most
/// one unit and the hero display ("Heroes") turns toward its panel's rotation by at most three
/// degrees. Counted per frame, not per second, as the menus were tuned at 60 frames a second.
/// </summary>
public static class MenuMotion
{
    public const float CameraStep = 1f;
    public const float HeroesStepDegrees = 3f;

    public static void Glide(GameObject? camera, Vector3 cameraTarget, GameObject? heroes, Quaternion heroesTarget) =>
        Glide(camera, cameraTarget, heroes, heroesTarget, CameraStep, HeroesStepDegrees);

    /// <summary>The glide with a panel's own steps per frame.</summary>
    public static void Glide(GameObject? camera, Vector3 cameraTarget, GameObject? heroes, Quaternion heroesTarget, float cameraStep, float heroesStepDegrees)
    {
        if (camera is not null) camera.Transform.Position = MoveTowards(camera.Transform.Position, cameraTarget, cameraStep);
        if (heroes is not null) heroes.Transform.Rotation = Mathf.RotateTowards(heroes.Transform.Rotation, heroesTarget, heroesStepDegrees);
    }

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxStep)
    {
        var delta = target - current;
        var length = delta.Length();
        return length <= maxStep || length < Mathf.Epsilon ? target : current + delta / length * maxStep;
    }
}
