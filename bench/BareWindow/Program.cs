using Raylib_cs;

// A bare Raylib-cs window's first frame, without multisampling (as the game opens its window by default):
// the start-up benchmark measures the game against this, both published ahead of time.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(1280, 720, "bare");
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.SkyBlue);
Raylib.EndDrawing();
// The line the game prints with --report-first-frame.
Console.Out.WriteLine("first frame drawn");
Console.Out.WriteLine($"methods compiled by the first frame: {System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true)} on the main thread, {System.Runtime.JitInfo.GetCompiledMethodCount()} in all");
Console.Out.Flush();
Raylib.CloseWindow();
