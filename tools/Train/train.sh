#!/usr/bin/env bash
# Remakes the learned detector's head (src/DetectionService/Learned/learned-head.onnx) from nothing:
# installs the photographed surfaces if they are missing, generates the training set into
# tools/Train/obj/training-set (never committed), computes the backbone's features, trains the head
# on all cores and prints the score on held-out photos. About 55 minutes on a 15-core machine
# (5000 photos: set 5, features 10, training 36, held-out score 3), under 10 GB of memory.
# Extra arguments go to the trainer, e.g. --count 2000 --minutes 20; --from HEAD --rate 5e-4 goes on
# training a head written before instead of starting from nothing.
set -euo pipefail
cd "$(dirname "$0")/../.."

if [ ! -d /usr/share/gimp/2.0/patterns ] || [ ! -f /usr/share/sweethome3d/sweethome3d.jar ]; then
  export DEBIAN_FRONTEND=noninteractive
  apt-get update
  apt-get install -y --no-install-recommends gimp-data sweethome3d
fi

# The build cuts the backbone out of the restored ResNet18 package.
dotnet build tools/Train -c Release
# The features of thousands of photos fill most of the memory: the workstation collector keeps the
# heap close to what is live.
DOTNET_gcServer=0 DOTNET_GCConserveMemory=7 dotnet tools/Train/bin/Release/net10.0/KitLens.Train.dll train "$@"
