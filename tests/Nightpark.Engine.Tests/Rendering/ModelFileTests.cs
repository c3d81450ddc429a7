/*
 * Feeds ModelDefinition.Parse one broken model per row and checks that it throws a
 * ContentException whose message points to the fault.
 */
using Nightpark.Engine.Content;
using Nightpark.Engine.Rendering;

namespace Nightpark.Engine.Tests.Rendering;

public class ModelFileTests
{
    /// <summary>
    /// The second value is text the message must contain, and it need not be a key in the JSON: a
    /// box with material "$0" and no defaults has to be reported with "default".
    /// </summary>
    [Theory]
    [InlineData("""{"parts": [{"shape": "pyramid", "size": [1,1,1], "material": "Materials/concrete"}]}""", "shape")]
    [InlineData("""{"parts": [{"shape": "box", "size": [1,1,1]}]}""", "material")]
    [InlineData("""{"parts": [{"shape": "box", "size": [1,0,1], "material": "Materials/concrete"}]}""", "size")]
    [InlineData("""{"parts": [{"shape": "box", "material": "$0"}]}""", "default")]
    [InlineData("""{"parts": []}""", "parts")]
    [InlineData("""{"parts": [{"shape": "cylinder", "segments": 2, "material": "Materials/concrete"}]}""", "segments")]
    [InlineData("""{"part": []}""", "part")]
    public void Malformed_models_are_rejected_naming_the_place(string json, string where)
    {
        var e = Assert.Throws<ContentException>(() => ModelDefinition.Parse("Models/x", "Models/x.model.json", json));
        Assert.Contains(where, e.Message, StringComparison.Ordinal);
    }
}
