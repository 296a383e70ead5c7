#!/usr/bin/env bash
# Makes the base image of our containers without an image registry: a minimal Debian root file system
# (debootstrap, from the Debian mirror apt uses on this machine, or DEBIAN_MIRROR), imported into podman.
# Usage: deploy/base-image.sh [IMAGE]   (default localhost/quillmark-base:bookworm)
set -euo pipefail

image="${1:-localhost/quillmark-base:bookworm}"
suite=bookworm
mirror="${DEBIAN_MIRROR:-$(apt-get indextargets --format '$(REPO_URI)' "Codename: $suite" 'Identifier: Packages' 2>/dev/null | head -n 1)}"
if [ -z "$mirror" ]; then
  echo "No Debian $suite mirror among apt's sources (run apt-get update first), and DEBIAN_MIRROR is not set" >&2
  exit 1
fi

root="$(mktemp -d /tmp/quillmark-base.XXXXXX)"
trap 'rm -rf "$root"' EXIT
# libssl3 and ca-certificates serve TLS to Redis; the rest of a .NET program's needs (libc, libstdc++) come with apt.
debootstrap --variant=minbase --include=ca-certificates,libssl3 "$suite" "$root" "$mirror" >"$root.log" 2>&1 \
  || { cat "$root.log" >&2; rm -f "$root.log"; exit 1; }
rm -f "$root.log"
# Downloaded packages, package lists, documentation and translations are no use in a container.
rm -rf "$root"/var/cache/apt/archives/*.deb "$root"/var/cache/apt/*.bin "$root"/var/lib/apt/lists/* \
  "$root"/usr/share/doc/* "$root"/usr/share/man/* "$root"/usr/share/locale/* "$root"/usr/share/info/*
tar -C "$root" -c . | podman import --quiet --change 'CMD ["/bin/bash"]' - "$image" >/dev/null
echo "Base image $image made from $mirror ($suite)"
