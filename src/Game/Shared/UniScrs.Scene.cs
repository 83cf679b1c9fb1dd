using System.Numerics;
using Deadwave.Engine;
using Deadwave.Game.Core;

namespace Deadwave.Game;

// Scene queries, animation switches and interface effects.
public static partial class UniScrs
{
    public static Transform[] FindTransformsWithTag(Runtime runtime, string tag)
    {
        var objs = runtime.FindGameObjectsWithTag(tag);
        if (objs.Length == 0) return [];
        var result = new Transform[objs.Length];
        for (var i = 0; i < objs.Length; i++) result[i] = objs[i].Transform;
        return result;
    }

    public static void PlayAnimU(Animator? controller, string state, bool isSmooth, float smoothVal)
    {
        if (controller is null) return;
        if (!isSmooth)
        {
            controller.Play(state, 0, 0f);
            return;
        }
        // A cross-fade with nothing to fade from is skipped, as the game always did.
        // The short name finds the same state as its full path on the base layer, and builds no string.
        if (controller.GetCurrentClipCount(0) > 0) controller.CrossFade(state, smoothVal, 0);
    }

    public static void PlayAnimU(Animator? controller, int stateHash, bool isSmooth)
    {
        if (controller is null) return;
        if (!isSmooth)
        {
            controller.Play(stateHash, 0, 0f);
            return;
        }
        if (controller.GetCurrentClipCount(0) > 0) controller.CrossFade(stateHash, 0.25f, 0);
    }

    public static bool IsCurrAnimU(Animator? controller, string state) =>
        controller is not null && controller.GetCurrentStateInfo(0).Name == state;

    public static bool IsAnimCompleteU(Animator? controller) =>
        controller is not null && controller.GetCurrentStateInfo(0).NormalizedTime >= 1f;

    /// <summary>Spawns an interface effect under "Canvas" at a world point, turned about z; a zero x scale means unit scale.</summary>
    public static GameObject CreateUIObject2(GameObject template, float x, float y, float z, float angle, float scaleX, float scaleY, float scaleZ)
    {
        var runtime = template.Runtime;
        var pos = new Vector3(x, y, z);
        var obj = runtime.Instantiate(template, pos, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * Mathf.Deg2Rad));
        var canvas = runtime.Find(ObjectNames.Canvas);
        if (canvas is not null) obj.Transform.SetParent(canvas.Transform, false);
        obj.Transform.Position = pos;
        obj.Transform.LocalScale = scaleX == 0f ? Vector3.One : new Vector3(scaleX, scaleY, scaleZ);
        return obj;
    }
}
