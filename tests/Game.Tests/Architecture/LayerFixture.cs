// The fixture: two layers named as the game's, Core below Screens, each way of reaching up once.
namespace Our.Tests.Architecture.Fixture.Screens
{
    public class Upper
    {
        public static void Open() { }
        public static Upper Make() => new();
        public Fixture.Core.Plain? Down;
    }
}

namespace Our.Tests.Architecture.Fixture.Core
{
    using Our.Tests.Architecture.Fixture.Screens;

    public class Plain { public int Value; }

    public class ByField { public Upper? _screen; }

    public class ByBase : Upper { }

    public class ByBody { public void Open() => Upper.Open(); }

    public class ByLambda { public Func<object> Later() => () => Upper.Make(); }

    public class ByGenericArgument { public int Screens() => new List<Upper>().Count; }
}
