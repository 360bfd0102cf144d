namespace Emberdeep.Game; internal static class Placeholder {}
