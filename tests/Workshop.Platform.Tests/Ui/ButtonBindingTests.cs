/*
 * Checks how a Button turns a binding held as text, a method name and an optional argument, into a
 * call on a behaviour of the target object. Each row puts Target and Button on one object, clicks
 * twice and compares the calls that Target recorded.
 */
using Workshop.Platform.Scene;
using Workshop.Platform.Ui;

namespace Workshop.Platform.Tests.Ui;

public sealed class ButtonBindingTests
{
    sealed class Target : Behaviour
    {
        public readonly List<string> Calls = new();
        public void Pick(int level) => Calls.Add($"Pick {level}");
        /// <summary>
        /// Invariant formatting keeps the recorded text at "Volume 0.5" even where the machine's
        /// culture writes a decimal comma.
        /// </summary>
        public void Volume(float v) => Calls.Add(FormattableString.Invariant($"Volume {v}"));
        public void Say(string s) => Calls.Add($"Say {s}");
        public void Plain() => Calls.Add("Plain");
    }

    // method, argument -> call seen (null: none, and one log line)
    [Theory]
    [InlineData("Pick", "3", "Pick 3")]
    [InlineData("Volume", "0.5", "Volume 0.5")]
    [InlineData("Say", "hola", "Say hola")]
    [InlineData("Plain", null, "Plain")]
    [InlineData("Pick", "three", null)]
    [InlineData("Volume", "1,5", null)]
    [InlineData("Missing", null, null)]
    public void A_content_bound_click_calls_its_method_or_logs_without_failing(string method, string? argument, string? expected)
    {
        using var engine = new Engine(new EngineOptions { EchoLog = false });
        var o = new SceneObject(engine, "Button");
        var target = o.AddBehaviour<Target>();
        var button = o.AddBehaviour<Button>();
        button.Bindings.Add(new ButtonBinding { Target = o, Method = method, Argument = argument });

        button.Click();
        button.Click();

        if (expected is null)
        {
            Assert.Empty(target.Calls);
            // Two clicks must leave a single matching line, so a binding that cannot be called is
            // reported once and not per click.
            Assert.Single(engine.Log.Lines, l => l.Contains("button binding", StringComparison.Ordinal));
        }
        else Assert.Equal(new[] { expected, expected }, target.Calls);
    }
}
