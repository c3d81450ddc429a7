namespace Nightpark.Game;

/// <summary>One playable level: its scene, lives, world, light rig yaw and mirroring.</summary>
public sealed class Level
{
    public string sceneName;
    public int initiallives;
    public World? world;
    public int globalLightRotation;
    public bool flipCamera;

    /// <param name="pworld">A world name; looked up in the world table (empty when unknown).</param>
    public Level(string pname, int pinitiallives, string pworld, int pGlobalLightRotation, bool pFlipCamera)
    {
        sceneName = pname;
        initiallives = pinitiallives;
        world = ZVQLevelmanager.getWorldByName(pworld);
        globalLightRotation = pGlobalLightRotation;
        flipCamera = pFlipCamera;
    }
}
