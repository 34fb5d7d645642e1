#!/usr/bin/env bash
# Is the native Lua library that ships with KeraLua an optimised build? An unoptimised (-O0) x86-64 build keeps every
# local in the stack frame and addresses it through the frame pointer, so a large share of its instructions touch
# (%rbp); an optimised build keeps values in registers and barely uses the frame pointer. Prints the share for each
# x86-64 library in the package (objdump from binutils reads ELF and PE alike); an optimised build is under 5 %.
set -euo pipefail
version=${1:-$(grep -o 'Include="KeraLua" Version="[^"]*"' "$(dirname "$0")/../src/Orvix.Lua/Orvix.Lua.csproj" | grep -o '[0-9][0-9.]*')}
package=${NUGET_PACKAGES:-$HOME/.nuget/packages}/keralua/$version/runtimes
for lib in "$package"/linux-x64/native/liblua54.so "$package"/android-x64/native/liblua54.so "$package"/win-x64/native/lua54.dll; do
  [ -f "$lib" ] || continue
  objdump -d --no-show-raw-insn "$lib" | awk -v lib="${lib#"$package"/}" '
    /^ +[0-9a-f]+:\t/ { total++; if ($0 ~ /\(%rbp\)/) framed++ }
    END { printf "%-34s %7d instructions, %5.1f %% through the frame pointer\n", lib, total, 100 * framed / total }'
done
