namespace Kestrel.Desktop.Rendering;

/// <summary>
/// Keeps the players' name labels apart on screen. Nearer labels are placed first and stay where they are; a farther
/// label that would overlap one already placed is nudged up above it, a few times at most, and one that still
/// overlaps after that is faded, so the nearer name always reads.
/// </summary>
internal static class LabelLayout
{
    /// <summary>How often a label may be moved up before it is faded instead.</summary>
    public const int MaxNudges = 3;

    /// <summary>Opacity of a label that could not be moved clear.</summary>
    public const float FadedAlpha = 0.25f;

    /// <summary>Pixels left between two labels stacked by a nudge.</summary>
    public const float Gap = 2f;

    /// <summary>A label's box on screen (pixels, y down) and its distance from the camera.</summary>
    public struct Box
    {
        public float X, Y, Width, Height, Depth;

        /// <summary>Set by <see cref="Place"/>: 1 for a clear label, <see cref="FadedAlpha"/> for one still overlapping.</summary>
        public float Alpha;

        public readonly bool Overlaps(in Box other) =>
            X < other.X + other.Width && other.X < X + Width && Y < other.Y + other.Height && other.Y < Y + Height;
    }

    /// <summary>Moves and fades the boxes in place. <paramref name="order"/> is scratch space of at least the same length.</summary>
    public static void Place(Span<Box> boxes, Span<int> order)
    {
        int n = boxes.Length;
        for (int i = 0; i < n; i++)
            order[i] = i;
        // Insertion sort by depth, ties by index: stable and free of allocation for the handful of labels there are.
        for (int i = 1; i < n; i++)
        {
            for (int j = i; j > 0 && boxes[order[j - 1]].Depth > boxes[order[j]].Depth; j--)
                (order[j - 1], order[j]) = (order[j], order[j - 1]);
        }

        for (int k = 0; k < n; k++)
        {
            ref Box box = ref boxes[order[k]];
            box.Alpha = 1f;
            int nudges = 0;
            while (true)
            {
                int hit = -1;
                for (int p = 0; p < k && hit < 0; p++)
                {
                    ref Box placed = ref boxes[order[p]];
                    if (placed.Alpha >= 1f && box.Overlaps(placed))
                        hit = order[p];
                }
                if (hit < 0)
                    break;
                if (nudges == MaxNudges)
                {
                    box.Alpha = FadedAlpha;
                    break;
                }
                box.Y = boxes[hit].Y - box.Height - Gap;
                nudges++;
            }
        }
    }
}
