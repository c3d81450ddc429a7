namespace Nightpark.Game;

/// <summary>A world the levels are dressed in: its skybox material and light rig template.</summary>
public sealed class World
{
    public string name;
    public string skyboxname;
    public string lightname;

    public World(string pname, string pskyboxname, string plightname)
    {
        name = pname;
        skyboxname = pskyboxname;
        lightname = plightname;
    }
}
