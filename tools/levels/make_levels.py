#!/usr/bin/env python3
"""Writes the level scenes (content/Scenes/Tutorial_*.scene, Sandbox_*.scene) and their reference
routes (tests/Nightpark.Game.Tests/Routes/*.route.json) from the layouts in tutorials.py and
sandboxes.py, built with the blocks in levelkit.py.

Run from anywhere: python3 tools/levels/make_levels.py
The scenes are plain JSON and may be edited by hand afterwards; this script is the quick way to
lay out many similar car parks consistently.
"""
import os, sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import levelkit, tutorials, sandboxes  # noqa: E402


def main():
    for make in tutorials.ALL + sandboxes.ALL:
        make().write(levelkit.ROOT)


if __name__ == "__main__":
    main()
