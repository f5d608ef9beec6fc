namespace Starsling.Engine.Desktop; internal static class HostInfo { }
