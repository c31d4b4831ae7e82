namespace Morrowveil.Engine.Desktop; internal static class Placeholder { }
