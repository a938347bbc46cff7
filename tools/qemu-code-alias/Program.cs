// Shows why the runtime's write-xor-execute mapping is off under qemu-user (tools/cross-env.sh, run_arm64):
//   dotnet publish -c Release -r linux-arm64 --self-contained -o out && qemu-aarch64-static -L / out/qemu-code-alias
// Seen: through two mappings 49 of 50 calls ran the first code written; through one mapping none.
using System.Runtime.InteropServices;
// Code written through a second, writable mapping of executable memory (as the .NET runtime does with
// write-xor-execute on): does the processor (or emulator) run the new code?
unsafe
{
    int fd = memfd_create("alias", 0);
    ftruncate(fd, 4096);
    const int PROT_READ = 1, PROT_WRITE = 2, PROT_EXEC = 4, MAP_SHARED = 1;
    uint* rw = (uint*)mmap(null, 4096, PROT_READ | PROT_WRITE, MAP_SHARED, fd, 0);
    byte* rx = (byte*)mmap(null, 4096, PROT_READ | PROT_EXEC, MAP_SHARED, fd, 0);
    var f = (delegate* unmanaged<int>)rx;
    int stale = 0;
    for (int k = 1; k <= 50; k++)
    {
        rw[0] = 0x52800000u | ((uint)k << 5); // mov w0, #k
        rw[1] = 0xD65F03C0u;                  // ret
        ClearCache(rx, rx + 8);
        int got = f();
        if (got != k) stale++;
        if (k <= 3) Console.WriteLine($"wrote mov w0,#{k}, ran it: {got}");
    }
    Console.WriteLine($"two mappings: {stale} of 50 calls ran code older than what was written");
    // The same through one mapping, writable and executable at once (write-xor-execute off).
    uint* one = (uint*)mmap(null, 4096, PROT_READ | PROT_WRITE | PROT_EXEC, 0x22, -1, 0);
    var g = (delegate* unmanaged<int>)one;
    stale = 0;
    for (int k = 1; k <= 50; k++)
    {
        one[0] = 0x52800000u | ((uint)k << 5);
        one[1] = 0xD65F03C0u;
        ClearCache(one, one + 2);
        if (g() != k) stale++;
    }
    Console.WriteLine($"one mapping: {stale} of 50 calls ran code older than what was written");
}

[DllImport("libc", SetLastError = true)] static extern int memfd_create(string name, uint flags);
[DllImport("libc")] static extern int ftruncate(int fd, long length);
[DllImport("libc")] static extern unsafe void* mmap(void* addr, nuint length, int prot, int flags, int fd, long offset);
[DllImport("libgcc_s.so.1", EntryPoint = "__clear_cache")] static extern unsafe void ClearCache(void* begin, void* end);
