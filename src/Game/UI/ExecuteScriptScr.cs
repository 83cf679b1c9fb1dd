using Deadwave.Engine;
using Deadwave.Game.Core;
using Microsoft.Extensions.Logging;

namespace Deadwave.Game.UI;

/// <summary>
/// A button's actions as data: each entry names an object, a component on it and an operation
/// to call with one text argument. A click runs the list once; a hold button runs it every frame
/// while held, from the frame after the press.
/// </summary>
public sealed class ExecuteScriptScr : Component, IPointerDownHandler, IPointerUpHandler
{
    public bool AutoAddButtonEvent = true;
    public bool isDeleteSelf;
    public int LevelParent;
    public bool IsHold;
    public Transform? _parent;
    public GameObject? Finded;
    public ExecuteStruct[] exestruct = [new ExecuteStruct(ObjectNames.General, nameof(GeneralScr), "", "")];
    public object? routine;
    public bool IsPressed;

    private int _pressFrame = -1;
    private Button? _bound;

    public override void Start()
    {
        if (!AutoAddButtonEvent || IsHold) return;
        _bound = GetComponent<Button>();
        _bound?.OnClick.AddListener(ExecuteScript);
    }

    public override void Update()
    {
        // The press frame itself is skipped, so a hold never doubles as a click.
        if (IsHold && IsPressed && Time.FrameCount > _pressFrame) ExecuteScript();
    }

    public override void OnDestroy() => _bound?.OnClick.RemoveListener(ExecuteScript);

    public void OnPointerDown(PointerEventData data)
    {
        IsPressed = true;
        _pressFrame = Time.FrameCount;
    }

    public void OnPointerUp(PointerEventData data) => IsPressed = false;

    public void ExecuteScript()
    {
        foreach (var entry in exestruct ?? [])
        {
            if (entry is null) continue;
            Finded = FindTarget(entry._Object);
            if (string.IsNullOrEmpty(entry.___Method)) continue;
            RunEntry(entry);
        }
        if (isDeleteSelf) DeleteLevelParent();
    }

    private GameObject? FindTarget(string? name) => name switch
    {
        "Self" => GameObject,
        "Parent" => Transform.Parent?.GameObject,
        null or "" => null,
        _ => Runtime.Find(name),
    };

    private void RunEntry(ExecuteStruct entry)
    {
        if (!Finded.Exists())
        {
            Runtime.Log.LogDebug("{Button}: no object '{Target}' for {Method}", GameObject.Name, entry._Object, entry.___Method);
            return;
        }
        var component = Finded!.GetComponent(entry.__Script ?? "");
        if (component is null)
        {
            Runtime.Log.LogDebug("{Button}: '{Target}' has no {Script} for {Method}", GameObject.Name, entry._Object, entry.__Script, entry.___Method);
            return;
        }
        object argument = string.IsNullOrEmpty(entry.____Parametr) ? GameObject : entry.____Parametr;
        Runtime.Operations.Call(component, entry.___Method, argument);
    }

    private void DeleteLevelParent()
    {
        var t = Transform;
        for (var i = 0; i < LevelParent; i++)
        {
            if (t.Parent is null)
            {
                // Climbing past the root would remove something the designer did not mean.
                Runtime.Log.LogWarning("{Button}: no object {Levels} levels up to remove", GameObject.Name, LevelParent);
                return;
            }
            t = t.Parent;
        }
        _parent = t;
        Destroy(t.GameObject);
    }
}
