using System.Text;
using Workshop.Platform.Animation;

namespace Workshop.Game.Tests.Fixtures;

/// <summary>Animation controllers holding only parameters, read through the content parser as real assets are.</summary>
internal static class ControllerAssets
{
    public static AnimatorControllerAsset With(params (string Name, AnimatorParameterKind Kind)[] parameters)
    {
        var json = new StringBuilder("{\"parameters\":{");
        for (int i = 0; i < parameters.Length; i++)
        {
            if (i > 0) json.Append(',');
            json.Append('"').Append(parameters[i].Name).Append("\":\"").Append(parameters[i].Kind).Append('"');
        }
        // One still state: a controller needs a state to hold its parameters in.
        json.Append("},\"states\":{\"Still\":{\"clip\":\"still\"}},\"clips\":{\"still\":{\"length\":1,\"loop\":true}}}");
        return AnimatorControllerAsset.FromJson(json.ToString(), "Animation/Test");
    }
}
