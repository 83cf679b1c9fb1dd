using Deadwave.Engine;

namespace Deadwave.Game.Combat;

/// <summary>One zombie kind of a level's spawner: the template and its weight in the weighted choice.</summary>
[Serializable]
public class ZombStruct
{
    public GameObject? ZombObj;
    public float ChanceToSpawn;
}
