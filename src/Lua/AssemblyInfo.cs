// stack buffers for string encoding need no zeroing; every byte used is written first
[module: System.Runtime.CompilerServices.SkipLocalsInit]
