namespace Nimbrel.DemoContent.Charts; public static class ChartWriter { public static IReadOnlyList<string> WriteAll(string dir) => []; }
