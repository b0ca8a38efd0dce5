// Deliberate faults for the architecture rules to find (see LayerTests); nothing runs them.
namespace Workshop.Tests.Architecture.Planted.A
{
    internal sealed class First
    {
        public B.Second? Other { get; set; }
    }
}

namespace Workshop.Tests.Architecture.Planted.B
{
    internal sealed class Second
    {
        public A.First? Other { get; set; }
    }
}

namespace Workshop.Tests.Architecture.Planted.Engine
{
    internal sealed class NamesTheGame
    {
        public Workshop.Game.Flow.Campaign? Campaign { get; set; }
    }
}

namespace Workshop.Tests.Architecture.Planted.Clean
{
    internal sealed class NamesNothing
    {
        public int Count { get; set; }
    }
}
