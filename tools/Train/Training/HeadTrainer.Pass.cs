/*
 * Runs one cell through the head and back with hand-written gradients. Gather lists the cell's
 * non-zero inputs in a Workspace, Forward turns them into activations and raw outputs, and
 * Backward takes the losses from these and walks the layers in reverse. Step calls Backward in
 * parallel with a Workspace and gradient buffers per thread, and changes the weights only after
 * all threads finish. Input order, tap order and zero edges must match HeadExporter, or the
 * exported graph computes something else.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using KitLens.DetectionService.Learned;

namespace KitLens.Train.Training;

/// <summary>One cell's pass through the head: gathering its inputs, forward, losses and gradients.</summary>
internal sealed partial class HeadTrainer
{
    /// <summary>The head's raw outputs for one cell of one of the training photos, as the trainer computes them.</summary>
    public float[] Predict(int photo, int cell)
    {
        // A workspace of its own keeps this call off the training threads' buffers; the sample
        // weight of 1 is not read on this path.
        var work = new Workspace(_weights);
        Forward(work, Gather(new Sample(photo, cell, 1), work));
        return [.. work.Output];
    }

    /// <summary>Forward and backward pass of one cell; adds its gradients and returns its loss.</summary>
    private double Backward(Sample sample, Workspace work, float[][] g, float heatNorm, float lengthNorm)
    {
        // g runs parallel to HeadWeights.Parameters: 0 and 1 are for W1 and B1, 2 and 3 for W2 and
        // B2, 4 and 5 for W3 and B3. This method only adds to them; Step clears them for each
        // batch.
        HeadWeights w = _weights;
        int active = Gather(sample, work);
        Forward(work, active);

        CellTargets targets = _targets[sample.Photo];
        float[] output = work.Output;
        float[] dOut = work.DOutput;
        Array.Clear(dOut);
        double loss = 0;
        float y = targets.Score[sample.Cell];
        // The clamp keeps both logarithms finite. The gradients below use the clamped p but do not
        // drop to zero at its limits, so a confidently wrong cell still learns.
        float p = Math.Clamp(1 / (1 + MathF.Exp(-output[HeadLayout.Centre])), 1e-4f, 1 - 1e-4f);
        float scale = sample.Weight / heatNorm;
        if (y >= 1)
        {
            loss -= scale * (1 - p) * (1 - p) * MathF.Log(p);
            // Derivative by the logit, not by p: the sigmoid's p * (1 - p) is already multiplied
            // in. At p = 0.5 and scale 1 the loss is 0.173 and the slope -0.298, so the update
            // raises the score.
            dOut[HeadLayout.Centre] = scale * (1 - p) * (1 - p) * (2 * p * MathF.Log(p) - (1 - p));
        }
        else
        {
            // Near a centre a high score is a smaller mistake: y = 0.5 leaves 0.0625 of the
            // penalty, y = 0 all of it.
            float reduce = MathF.Pow(1 - y, 4);
            loss -= scale * reduce * p * p * MathF.Log(1 - p);
            dOut[HeadLayout.Centre] = scale * reduce * p * p * (p - 2 * (1 - p) * MathF.Log(1 - p));
        }

        if (targets.Regression.TryGetValue(sample.Cell, out (float[] Lengths, float Weight) lengths))
        {
            for (int k = 0; k < lengths.Lengths.Length; k++)
            {
                float d = output[HeadLayout.Left + k] - lengths.Lengths[k];
                float weight = s_lengthWeights[k] * lengths.Weight / lengthNorm;
                float ad = MathF.Abs(d);
                // Smooth L1: an error of 0.4 costs 0.08 with slope 0.4, one of 3 costs 2.5 with
                // slope 1, so the pull of a large error is bounded.
                loss += weight * (ad < 1 ? 0.5f * d * d : ad - 0.5f);
                dOut[HeadLayout.Left + k] = weight * Math.Clamp(d, -1, 1);
            }
        }

        // Output layer.
        float[] h2 = work.H2;
        float[] dH2 = work.DH2;
        Array.Clear(dH2);
        for (int o = 0; o < w.Outputs; o++)
        {
            float d = dOut[o];
            if (d == 0)
            {
                continue;
            }

            g[5][o] += d;
            int row = o * w.Hidden2;
            for (int i = 0; i < w.Hidden2; i++)
            {
                g[4][row + i] += d * h2[i];
                dH2[i] += d * w.W3[row + i];
            }
        }

        // Second layer.
        float[] h1 = work.H1;
        float[] dH1 = work.DH1;
        Array.Clear(dH1);
        for (int j = 0; j < w.Hidden2; j++)
        {
            // A unit shut by its ReLU passes no gradient to its weights, its bias or the layer
            // below.
            if (h2[j] <= 0)
            {
                continue;
            }

            float d = dH2[j];
            g[3][j] += d;
            int row = j * w.Hidden1;
            for (int i = 0; i < w.Hidden1; i++)
            {
                g[2][row + i] += d * h1[i];
                dH1[i] += d * w.W2[row + i];
            }
        }

        // dH1 is complete only after the loop above; the mask must come before the first-layer
        // step, which multiplies by dH1 directly.
        for (int j = 0; j < w.Hidden1; j++)
        {
            dH1[j] = h1[j] > 0 ? dH1[j] : 0;
            g[1][j] += dH1[j];
        }

        // First layer: only the non-zero inputs carry gradient.
        Span<Vector<float>> dz = MemoryMarshal.Cast<float, Vector<float>>(dH1.AsSpan());
        float[] gW1 = g[0];
        for (int a = 0; a < active; a++)
        {
            // The row lines up with dz because W1 keeps all hidden weights of one input together.
            // The cast covers whole vectors only, so Hidden1 has to be a multiple of the vector's
            // float count.
            Span<Vector<float>> row = MemoryMarshal.Cast<float, Vector<float>>(gW1.AsSpan(work.Index[a] * w.Hidden1, w.Hidden1));
            var x = new Vector<float>(work.Value[a]);
            for (int v = 0; v < row.Length; v++)
            {
                row[v] += x * dz[v];
            }
        }

        return loss;
    }

    /// <summary>The head's output for one cell from its gathered inputs (also used to score held-out photos).</summary>
    private void Forward(Workspace work, int active)
    {
        HeadWeights w = _weights;
        // z1 is work.H1 itself: the bias copy wipes the previous cell's values, sums build up in
        // place and the ReLU overwrites them, so Backward sees activations.
        float[] z1 = work.H1;
        w.B1.CopyTo(z1, 0);
        Span<Vector<float>> acc = MemoryMarshal.Cast<float, Vector<float>>(z1.AsSpan());
        for (int a = 0; a < active; a++)
        {
            ReadOnlySpan<Vector<float>> row = MemoryMarshal.Cast<float, Vector<float>>(w.W1.AsSpan(work.Index[a] * w.Hidden1, w.Hidden1));
            var x = new Vector<float>(work.Value[a]);
            for (int v = 0; v < row.Length; v++)
            {
                acc[v] += x * row[v];
            }
        }

        for (int j = 0; j < w.Hidden1; j++)
        {
            z1[j] = Math.Max(0, z1[j]);
        }

        for (int j = 0; j < w.Hidden2; j++)
        {
            float s = w.B2[j];
            int row = j * w.Hidden1;
            for (int i = 0; i < w.Hidden1; i++)
            {
                s += w.W2[row + i] * z1[i];
            }

            work.H2[j] = Math.Max(0, s);
        }

        for (int o = 0; o < w.Outputs; o++)
        {
            float s = w.B3[o];
            int row = o * w.Hidden2;
            for (int i = 0; i < w.Hidden2; i++)
            {
                s += w.W3[row + i] * work.H2[i];
            }

            work.Output[o] = s;
        }
    }

    /// <summary>Collects the cell's non-zero scaled inputs; cells outside the map count as zero, like the graph's padding.</summary>
    private int Gather(Sample sample, Workspace work)
    {
        PhotoFeatures f = _photos[sample.Photo];
        // Cells are numbered row by row on the stride-8 map. With Width8 80, cell 203 is x 43, y
        // 2; its stride-16 centre is (21, 1) and its stride-32 cell (10, 0).
        int cx = sample.Cell % f.Width8;
        int cy = sample.Cell / f.Width8;
        int active = 0;
        for (int tap = 0; tap < 9; tap++)
        {
            int dx = tap % 3 - 1;
            int dy = tap / 3 - 1;
            active = GatherTap(f.Stride8, f.Width8, f.Height8, cx + dx, cy + dy, FeatureBank.Channels8, tap * FeatureBank.Channels8, work, active);
            active = GatherTap(f.Stride16, f.Width16, f.Height16, (cx >> 1) + dx, (cy >> 1) + dy, FeatureBank.Channels16, HeadWeights.Inputs8 + tap * FeatureBank.Channels16, work, active);
        }

        active = GatherTap(f.Stride32, f.Width32, f.Height32, cx >> 2, cy >> 2, FeatureBank.Channels32, HeadWeights.Inputs8 + HeadWeights.Inputs16, work, active);

        return active;
    }

    /// <summary>The stored features are already scaled by their channel (<see cref="HeadWeights.Scale8"/> and the others); only the storage step is undone.</summary>
    private static int GatherTap(byte[] map, int width, int height, int x, int y, int channels, int offset, Workspace work, int active)
    {
        if (x < 0 || y < 0 || x >= width || y >= height)
        {
            return active;
        }

        int start = (y * width + x) * channels;
        for (int c = 0; c < channels; c++)
        {
            byte value = map[start + c];
            // A zero input changes neither the sums nor the gradients, so leaving it out saves a
            // whole row of W1 in both passes.
            if (value != 0)
            {
                work.Index[active] = offset + c;
                work.Value[active] = value / FeatureBank.Levels;
                active++;
            }
        }

        return active;
    }

    /// <summary>Per-thread buffers for one cell's pass.</summary>
    private sealed class Workspace
    {
        public Workspace(HeadWeights w)
        {
            // Sized for the case where no input is zero; entries past the active count are left
            // over from earlier cells and must not be read.
            Index = new int[HeadWeights.Inputs];
            Value = new float[HeadWeights.Inputs];
            H1 = new float[w.Hidden1];
            DH1 = new float[w.Hidden1];
            H2 = new float[w.Hidden2];
            DH2 = new float[w.Hidden2];
            Output = new float[w.Outputs];
            DOutput = new float[w.Outputs];
        }

        public int[] Index { get; }

        public float[] Value { get; }

        public float[] H1 { get; }

        public float[] DH1 { get; }

        public float[] H2 { get; }

        public float[] DH2 { get; }

        public float[] Output { get; }

        public float[] DOutput { get; }
    }
}
