// Two components with one short name, so templates must use the full name.
namespace Engine.Tests.TwinA
{
    public class TplTwin : Engine.Core.Component { }
}

namespace Engine.Tests.TwinB
{
    public class TplTwin : Engine.Core.Component { }
}
