using System.Globalization;
using Deadwave.Engine;

namespace Deadwave.Game.UI;

/// <summary>Frame-rate label: a smoothed frame time moved a tenth of the way each frame.</summary>
public class FpsCounterScr : Component
{
    public string fpsText = "";
    public float deltaTime;

    private Text? _label;

    public override void Start() => _label = GetComponent<Text>();

    public override void Update()
    {
        deltaTime += (Time.UnscaledDeltaTime - deltaTime) * 0.1f;
        if (deltaTime <= 0f) return;
        fpsText = MathF.Ceiling(1f / deltaTime).ToString(CultureInfo.InvariantCulture);
        if (_label is not null) _label.Content = "FPS: " + fpsText;
    }
}
