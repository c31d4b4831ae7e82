namespace Morrowveil.Game; internal static class Placeholder { }
