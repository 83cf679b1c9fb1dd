using System.Numerics;
using Deadwave.Engine;

namespace Deadwave.Game.Combat;

/// <summary>
/// Follows the local hero (or its zombie) at a fixed offset and shakes on shots and explosions.
/// With a view rectangle set, the follow point is held back at the map's sides so the screen
/// never shows what lies beyond the dressed ground.
/// </summary>
public class CameraMove : Component
{
    public GameObject[] Heroes = [];
    public Vector3 TargetPoint;
    public Vector3 StartDistance;
    public Vector3 ShakeVector3;
    public float PowerShake = 1f;
    public float CurrentTimeToShake;

    /// <summary>Corners (x, z) of the ground the view may show; an empty rectangle leaves the follow unclamped.</summary>
    public Vector2 ViewMin;
    public Vector2 ViewMax;

    /// <summary>Height of the ground the view rectangle lies on.</summary>
    public float GroundHeight;

    private ICombatGame _game = null!;
    private Camera? _camera;

    /// <summary>Shakes the camera of the runtime's scene, if it has one that follows.</summary>
    public static void ShakeMain(Runtime runtime, int timeFr, float power) => runtime.FindObjectOfType<CameraMove>()?.Shake(timeFr, power);

    public override void Start()
    {
        _game = CombatGame.For(Runtime);
        StartDistance = Transform.Position;
        _camera = GetComponent<Camera>();
    }

    public override void LateUpdate()
    {
        var dt = Time.DeltaTime;
        TargetPoint = Vector3.Zero;
        if (CurrentTimeToShake >= 0f)
        {
            ShakeVector3 = CurrentTimeToShake == 0f ? Vector3.Zero : UniScrs.RandomVector3Full(Runtime.Random, PowerShake);
            CurrentTimeToShake = MathF.Max(0f, CurrentTimeToShake - 60f * dt);
        }

        var hero = _game.HeroObj;
        var heroScr = hero.Exists() ? hero!.GetComponent<HeroScr>() : null;
        if (_camera is not null) _camera.SeeThroughTo = _game.HeroZombObj.Exists() ? _game.HeroZombObj : hero.Exists() && heroScr is { IsDie: false } ? hero : null;
        if ((heroScr is not null && !heroScr.IsDie) || _game.GameMode == 1)
        {
            if (hero.Exists())
            {
                TargetPoint = hero!.Transform.Position;
                Follow(TargetPoint, 1000f * dt);
            }
            if (_game.HeroZombObj.Exists()) Follow(_game.HeroZombObj!.Transform.Position, 1000f * dt);
            return;
        }
        var roster = _game.HeroesArray;
        for (var r = 0; r < roster.Count; r++)
        {
            var h = roster[r];
            if (!h.Exists() || h.GetComponent<HeroScr>() is not { IsDie: false }) continue;
            Follow(h.Transform.Position, 15f * dt);
            return;
        }
    }

    public void Shake(int timeFr, float power)
    {
        CurrentTimeToShake = timeFr;
        PowerShake = power;
    }

    private void Follow(Vector3 point, float maxStep)
    {
        var target = Framed(point + StartDistance);
        var p = Transform.Position;
        var d = target - p;
        var len = d.Length();
        Transform.Position = (len <= maxStep ? target : p + d / len * maxStep) + ShakeVector3;
    }

    private Vector3 Framed(Vector3 target)
    {
        if (_camera is null || !(ViewMax.X > ViewMin.X) || !(ViewMax.Y > ViewMin.Y)) return target;
        var screen = _camera.ScreenSize;
        var aspect = screen.X / MathF.Max(screen.Y, 1f);
        return ViewClamp.Clamp(target, Transform.Rotation, _camera.FieldOfView, aspect, ViewMin, ViewMax, GroundHeight);
    }
}
