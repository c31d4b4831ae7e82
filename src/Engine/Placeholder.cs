namespace Morrowveil.Engine; internal static class Placeholder { }
