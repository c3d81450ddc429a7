/*
 * Loads each animator file in the content's Animators folder through the game's resource loader
 * and checks that its first layer has states, after making sure that the folder holds at least one
 * such file.
 */
using Nightpark.Engine.Animation;

namespace Nightpark.Game.Tests.Content;

public class AnimatorContentTests
{
    [Fact]
    public void EveryAnimatorInTheContentParses()
    {
        var host = TestHost.Create();
        var dir = Path.Combine(host.Content.Directory, "Animators");
        var files = Directory.GetFiles(dir, "*.animator.json");
        Assert.NotEmpty(files);
        foreach (var f in files)
        {
            string path = "Animators/" + Path.GetFileName(f)[..^".animator.json".Length];
            var c = host.Resources.Load<AnimatorController>(path);
            Assert.NotNull(c);
            Assert.NotEmpty(c!.Layers[0].States);
        }
    }
}
