// ImGuiClipboard: ImGui's copy and paste through the window's system clipboard (raylib/GLFW).
// The callbacks are plain unmanaged function pointers, so nothing needs to be kept alive.
using System.Runtime.InteropServices;
using ImGuiNET;
using Raylib_cs;

namespace Engine.RaylibBackend.ImGuiBackend;

static unsafe class ImGuiClipboard
{
    public static void Install(ImGuiIOPtr io)
    {
        io.SetClipboardTextFn = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, sbyte*, void>)&SetText;
        io.GetClipboardTextFn = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, sbyte*>)&GetText;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    static void SetText(IntPtr userData, sbyte* text)
    {
        if (text != null) Raylib.SetClipboardText(text);
    }

    // GLFW owns the returned text until the next call, which is how ImGui uses it.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    static sbyte* GetText(IntPtr userData) => Raylib.GetClipboardText();
}
