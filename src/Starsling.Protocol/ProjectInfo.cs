namespace Starsling.Protocol; public static class ProjectInfo { public const string ProjectNumber = "R417"; }
