/*
 * Checks how AnimatorControllerAsset.FromJson turns controller JSON into an asset and how it
 * rejects bad JSON. Two facts parse valid text, one from the shared AnimationRig.WorkerJson and
 * one from a two-state literal, and read back the parameters, states, default state and look-at
 * bone. A theory then feeds in broken documents and matches the file, the place and the problem in
 * the exception's message. The tests share no mutable state and need no engine, since each one
 * parses its own text.
 */
using Workshop.Platform.Animation;
using Workshop.Platform.Content;

namespace Workshop.Platform.Tests.Animation;

public sealed class AnimatorControllerAssetTests
{
    [Fact]
    public void ReadsParametersStatesAndLookAtBone()
    {
        var a = AnimatorControllerAsset.FromJson(AnimationRig.WorkerJson, "Animation/Worker");
        Assert.Equal("Animation/Worker", a.AssetName);
        Assert.Equal(AnimatorParameterKind.Float, a.Parameters["Speed"]);
        Assert.Equal(AnimatorParameterKind.Trigger, a.Parameters["Pick"]);
        Assert.Equal(AnimatorParameterKind.Int, a.Parameters["Level"]);
        Assert.Equal("Idle", a.DefaultState);
        Assert.Equal("Rig/Head", a.LookAtBone);
        // The comparison is ordered, so the same four names in another order would fail.
        Assert.Equal(["Idle", "Pick", "Turn", "High"], a.StateNames);
    }

    [Fact]
    public void DefaultStateIsTheFirstWhenNotNamed()
    {
        // "B" stands first in the text but second in the alphabet, so the expected "B" proves that
        // document order decides; a sorted lookup would give "A".
        var a = AnimatorControllerAsset.FromJson("""{ "states": { "B": {}, "A": {} } }""", "Animation/Plain");
        Assert.Equal("B", a.DefaultState);
        Assert.Null(a.LookAtBone);
    }

    /// <summary>
    /// Each row gives the JSON, a fragment of the place and a fragment of the problem. Indexes in
    /// places count from zero, so 'transitions[0]' is the first transition. In the event row the
    /// time 0.6 lies past the clip length of 0.5. The last row is cut off in mid-object, so there
    /// is no field to name and the place is just the file.
    /// </summary>
    [Theory]
    [InlineData("""{ "parameters": { "X": "Double" }, "states": { "A": {} } }""", "at 'parameters/X'", "unknown parameter kind \"Double\"")]
    [InlineData("""{ "states": { "A": {} }, "transitions": [ { "from": "A", "to": "Run", "exitTime": 1 } ] }""", "at 'transitions[0]', field 'to'", "unknown state 'Run'")]
    [InlineData("""{ "states": { "A": {} }, "transitions": [ { "from": "Nowhere", "to": "A", "exitTime": 1 } ] }""", "field 'from'", "unknown state 'Nowhere'")]
    [InlineData("""{ "states": { "A": { "clip": "walk" } } }""", "at 'states/A', field 'clip'", "clip 'walk' is missing")]
    [InlineData("""{ "parameters": { "S": "Float" }, "states": { "A": { "blend": { "parameter": "S", "motions": [ { "threshold": 0, "clip": "nope" } ] } } } }""", "motions[0]", "clip 'nope' is missing")]
    [InlineData("""{ "parameters": { "B": "Bool" }, "states": { "A": { "blend": { "parameter": "B", "motions": [] } } } }""", "states/A/blend", "a blend needs a Float")]
    [InlineData("""{ "states": { "A": {} }, "transitions": [ { "from": "Any", "to": "A", "conditions": [ { "parameter": "Go" } ] } ] }""", "conditions[0]", "unknown parameter 'Go'")]
    [InlineData("""{ "parameters": { "F": "Float" }, "states": { "A": {} }, "transitions": [ { "from": "Any", "to": "A", "conditions": [ { "parameter": "F", "equals": 1 } ] } ] }""", "field 'equals'", "takes a Bool or an Int")]
    [InlineData("""{ "states": { "A": {} }, "transitions": [ { "from": "A", "to": "A" } ] }""", "transitions[0]", "needs conditions or an exitTime")]
    [InlineData("""{ "states": { "A": { "clip": "c" } }, "clips": { "c": { "length": 1, "curves": [ { "path": "X", "property": "position", "keys": [ [0, [1, 2]] ] } ] } } }""", "at 'clips/c/curves[0]', field 'keys[0]'", "[x, y, z]")]
    [InlineData("""{ "states": { "A": { "clip": "c" } }, "clips": { "c": { "length": 1, "curves": [ { "path": "X", "property": "size", "keys": [ [0, [1, 2, 3]] ] } ] } } }""", "field 'property'", "unknown property")]
    [InlineData("""{ "states": { "A": { "clip": "c" } }, "clips": { "c": { "length": 0.5, "events": [ { "time": 0.6, "function": "F" } ] } } }""", "clips/c/events[0]", "after the clip's end")]
    [InlineData("""{ "states": { "A": {} }, "stats": {} }""", "field 'stats'", "unknown member")]
    [InlineData("""{ "states": {} }""", "field 'states'", "at least one state")]
    [InlineData("""{ "states": { "A": {} }, "defaultState": "B" }""", "field 'defaultState'", "unknown state 'B'")]
    [InlineData("""{ "states": { "A": {} """, "Animation/Bad.json", "not valid JSON")]
    public void BadDataIsRefusedWithFileFieldAndProblem(string json, string where, string problem)
    {
        // Assert.Throws wants exactly ContentException, so a raw JSON parser exception escaping
        // from the cut-off row would fail the test.
        var e = Assert.Throws<ContentException>(() => AnimatorControllerAsset.FromJson(json, "Animation/Bad"));
        // The name is passed in without an extension, so FromJson has to add ".json" itself for
        // the message to point at a file.
        Assert.StartsWith("Animation/Bad.json", e.Message, StringComparison.Ordinal);
        Assert.Contains(where, e.Message, StringComparison.Ordinal);
        Assert.Contains(problem, e.Message, StringComparison.Ordinal);
    }
}
