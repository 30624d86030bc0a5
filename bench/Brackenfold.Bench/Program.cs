namespace Brackenfold.Bench; public static class Program { public static void Main(string[] args) { } }
