namespace Emberdeep.Engine; internal static class Placeholder {}
