namespace Tidewright.Engine;

public enum AmbientMode { Flat }

/// <summary>Facts about the device and the process that diagnostics show; the drawing backend fills in the graphics ones.</summary>
public static class SystemInfo
{
    /// <summary>The graphics interface, "Null" without a window.</summary>
    public static string graphicsDeviceType { get; set; } = "Null";
    public static string graphicsDeviceName { get; set; } = "Null Device";

    /// <summary>How the scene's ambient light is made: one flat colour (<see cref="RenderSettings.ambientLight"/>).</summary>
    public static AmbientMode ambientMode => AmbientMode.Flat;

    /// <summary>Memory the process holds, in bytes.</summary>
    public static long totalReservedMemory => Environment.WorkingSet;
    /// <summary>Memory the managed heaps hold for objects, in bytes.</summary>
    public static long totalAllocatedMemory => Math.Max(GC.GetGCMemoryInfo().TotalCommittedBytes, managedUsedSize);
    /// <summary>What the process holds beyond the managed heaps, in bytes.</summary>
    public static long totalUnusedReservedMemory => Math.Max(0, totalReservedMemory - totalAllocatedMemory);
    /// <summary>The managed heap's size and the part of it in use, in bytes. Before the first collection the
    /// collector reports no heap size, so the used part stands for it.</summary>
    public static long managedHeapSize => Math.Max(GC.GetGCMemoryInfo().HeapSizeBytes, managedUsedSize);
    public static long managedUsedSize => GC.GetTotalMemory(false);
}
