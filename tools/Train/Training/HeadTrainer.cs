using System.Diagnostics;
using KitLens.DetectionService.Learned;

namespace KitLens.Train.Training;

/// <summary>
/// Trains the head on precomputed features with AdamW, in parallel over the machine's cores. The centre
/// score learns with the penalty-reduced focal loss of centre-point detectors (every cell on, beside or
/// near a part or a non-part object, crumbs weighted up by <see cref="CellTargets.CrumbWeight"/>, and a
/// fresh random draw of the other cells each epoch, weighted up to stand for all of them); the lengths
/// learn with a smooth L1 loss at cells near a part's centre. The features come scaled as
/// <see cref="FeatureBank"/> stores them, with the same channel scales in the weights for the export.
/// </summary>
internal sealed partial class HeadTrainer
{
    private const int BatchSize = 1024;
    private const float WeightDecay = 1e-4f;
    private const float Beta1 = 0.9f;
    private const float Beta2 = 0.999f;

    private static readonly float[] s_lengthWeights = [1, 1, 1, 1, 0.5f, 0.5f, 0.5f];

    private readonly IReadOnlyList<PhotoFeatures> _photos;
    private readonly IReadOnlyList<CellTargets> _targets;
    private readonly HeadWeights _weights;
    private readonly float[][] _m;
    private readonly float[][] _v;
    private readonly Random _random;
    private readonly int _negativesPerPhoto;
    private readonly int _threads = Environment.ProcessorCount;
    private readonly float[][][] _gradients;
    private readonly Workspace[] _workspaces;
    private int _step;

    /// <summary>
    /// A trainer of <paramref name="weights"/>; with <paramref name="initialise"/> false they are taken as
    /// they stand (a head read back to go on training), else drawn afresh.
    /// </summary>
    public HeadTrainer(IReadOnlyList<PhotoFeatures> photos, IReadOnlyList<CellTargets> targets, HeadWeights weights, int seed, int negativesPerPhoto, bool initialise = true)
    {
        _photos = photos;
        _targets = targets;
        _weights = weights;
        _random = new Random(seed);
        _negativesPerPhoto = negativesPerPhoto;
        _m = weights.Parameters.Select(p => new float[p.Length]).ToArray();
        _v = weights.Parameters.Select(p => new float[p.Length]).ToArray();
        _gradients = Enumerable.Range(0, _threads).Select(_ => weights.Parameters.Select(p => new float[p.Length]).ToArray()).ToArray();
        _workspaces = Enumerable.Range(0, _threads).Select(_ => new Workspace(weights)).ToArray();
        if (initialise)
        {
            Initialise();
        }
    }

    /// <summary>Epochs the last <see cref="Train"/> ran.</summary>
    public int Epochs { get; private set; }

    /// <summary>Trains for about <paramref name="budget"/>, printing a progress line; returns the last epoch's mean loss.</summary>
    public double Train(TimeSpan budget, int maxEpochs, float learningRate)
    {
        var clock = Stopwatch.StartNew();
        int epochs = maxEpochs;
        double loss = double.NaN;
        for (int epoch = 0; epoch < epochs; epoch++)
        {
            List<Sample> samples = DrawSamples();
            double sum = 0;
            int batches = (samples.Count + BatchSize - 1) / BatchSize;
            for (int b = 0; b < batches; b++)
            {
                double progress = (epoch + (double)b / batches) / epochs;
                float rate = learningRate * (float)(_step < 300 ? (_step + 1) / 300.0 : 0.03 + 0.97 * 0.5 * (1 + Math.Cos(Math.PI * progress)));
                sum += Step(samples, b * BatchSize, Math.Min(samples.Count, (b + 1) * BatchSize), rate);
                if (b % 20 == 0 || b == batches - 1)
                {
                    double done = (epoch + (double)(b + 1) / batches) / epochs;
                    TimeSpan left = TimeSpan.FromSeconds(clock.Elapsed.TotalSeconds / Math.Max(1e-6, done) * (1 - done));
                    Progress.Line($"epoch {epoch + 1}/{epochs}", done, $"loss {sum / (b + 1):F4}  lr {rate:E1}  {left:hh\\:mm\\:ss} left");
                }
            }

            loss = sum / batches;
            Epochs = epoch + 1;
            Progress.Done($"epoch {epoch + 1}/{epochs} loss {loss:F4} after {clock.Elapsed:hh\\:mm\\:ss}");
            if (epoch == 0)
            {
                // Fit the number of epochs to the time budget once the cost of one is known.
                epochs = Math.Clamp((int)(budget.TotalSeconds / Math.Max(1, clock.Elapsed.TotalSeconds)), 1, maxEpochs);
            }
        }

        return loss;
    }

    private List<Sample> DrawSamples()
    {
        var samples = new List<Sample>();
        for (int p = 0; p < _photos.Count; p++)
        {
            CellTargets targets = _targets[p];
            int cells = targets.Score.Length;
            int near = 0;
            for (int cell = 0; cell < cells; cell++)
            {
                if (!targets.Ignored[cell] && IsNear(targets, cell))
                {
                    samples.Add(new Sample(p, cell, targets.Weight(cell)));
                    near++;
                }
            }

            int others = cells - near;
            int drawn = Math.Min(_negativesPerPhoto, others);
            float weight = drawn == 0 ? 0 : (float)others / drawn;
            for (int i = 0; i < drawn; i++)
            {
                int cell = _random.Next(cells);
                if (targets.Ignored[cell] || IsNear(targets, cell))
                {
                    continue;
                }

                samples.Add(new Sample(p, cell, weight));
            }
        }

        // Fisher-Yates, so batches mix photos.
        for (int i = samples.Count - 1; i > 0; i--)
        {
            int j = _random.Next(i + 1);
            (samples[i], samples[j]) = (samples[j], samples[i]);
        }

        return samples;
    }

    /// <summary>Cells trained every epoch: round a centre, or on or beside a part or a thing that is not one.</summary>
    private static bool IsNear(CellTargets targets, int cell) =>
        targets.Score[cell] > 0.02f || targets.Regression.ContainsKey(cell) || targets.OnPart[cell] || targets.OnClutter[cell];

    private double Step(List<Sample> samples, int start, int end, float rate)
    {
        int threads = _threads;
        int centres = 0;
        int regressions = 0;
        for (int i = start; i < end; i++)
        {
            CellTargets t = _targets[samples[i].Photo];
            centres += t.Score[samples[i].Cell] >= 1 ? 1 : 0;
            regressions += t.Regression.ContainsKey(samples[i].Cell) ? 1 : 0;
        }

        // Focal loss is normalised by the number of centres, as in centre-point detectors; a batch holds
        // too few to be steady, so the whole epoch's rate is used.
        float heatNorm = Math.Max(1, centres);
        float lengthNorm = Math.Max(1, regressions);
        float[][][] gradients = _gradients;
        var losses = new double[threads];
        int count = end - start;
        Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
        {
            float[][] g = gradients[t];
            foreach (float[] buffer in g)
            {
                Array.Clear(buffer);
            }

            Workspace work = _workspaces[t];
            double loss = 0;
            for (int i = start + t * count / threads; i < start + (t + 1) * count / threads; i++)
            {
                loss += Backward(samples[i], work, g, heatNorm, lengthNorm);
            }

            losses[t] = loss;
        });

        float[][] parameters = _weights.Parameters.ToArray();
        _step++;
        float correction1 = 1 - MathF.Pow(Beta1, _step);
        float correction2 = 1 - MathF.Pow(Beta2, _step);
        Parallel.For(0, parameters.Length, p =>
        {
            float[] w = parameters[p];
            float[] m = _m[p];
            float[] v = _v[p];
            bool decay = p % 2 == 0;
            for (int k = 0; k < w.Length; k++)
            {
                float grad = 0;
                for (int t = 0; t < threads; t++)
                {
                    grad += gradients[t][p][k];
                }

                m[k] = Beta1 * m[k] + (1 - Beta1) * grad;
                v[k] = Beta2 * v[k] + (1 - Beta2) * grad * grad;
                float update = m[k] / correction1 / (MathF.Sqrt(v[k] / correction2) + 1e-8f);
                w[k] -= rate * (update + (decay ? WeightDecay * w[k] : 0));
            }
        });

        return losses.Sum();
    }

    private void Initialise()
    {
        HeadWeights w = _weights;
        Fill(w.W1, Math.Sqrt(2.0 / HeadWeights.Inputs) * 1.5);
        Fill(w.W2, Math.Sqrt(2.0 / w.Hidden1));
        Fill(w.W3, 0.01);

        // Start from a low centre prior, as focal-loss detectors do, and from typical part lengths.
        w.B3[HeadLayout.Centre] = -4.6f;
        for (int k = HeadLayout.Left; k < HeadLayout.Channels; k++)
        {
            w.B3[k] = (float)_targets.SelectMany(t => t.Regression.Values).Select(r => r.Lengths[k - HeadLayout.Left]).DefaultIfEmpty(0).Average();
        }
    }

    private void Fill(float[] values, double deviation)
    {
        for (int i = 0; i < values.Length; i++)
        {
            double u1 = 1.0 - _random.NextDouble();
            double u2 = _random.NextDouble();
            values[i] = (float)(deviation * Math.Sqrt(-2.0 * Math.Log(u1)) * Math.Cos(2 * Math.PI * u2));
        }
    }

    private readonly record struct Sample(int Photo, int Cell, float Weight);
}
