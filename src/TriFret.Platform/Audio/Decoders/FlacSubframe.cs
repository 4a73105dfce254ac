/*
 * Decodes one channel's block into the caller's array. Read parses the subframe header and fills
 * the array directly for constant and verbatim data. For fixed and LPC prediction the warm-up
 * samples go in first, Residual writes the residuals behind them, and Restore adds the prediction
 * in place from front to back, since each restored sample feeds the ones after it.
 */
namespace TriFret.Platform.Audio;

/// <summary>One channel of a FLAC frame: its predictor and Rice-coded residual.</summary>
internal static class FlacSubframe
{
    /// <summary>
    /// Indexed by order, with the factor of the most recent sample first: order 2 predicts 2 * 13 -
    /// 10 = 16 after the samples 10 and 13.
    /// </summary>
    private static readonly int[][] FixedCoefficients = [[], [1], [2, -1], [3, -3, 1], [4, -6, 4, -1]];

    public static void Read(string name, FlacBitReader r, int[] output, int size, int depth, long frameAt)
    {
        r.ReadBits(1);
        var type = (int)r.ReadBits(6);
        var wasted = 0;
        if (r.ReadBit())
        {
            // Wasted bits are low bits left out of the stored samples: with 2 of them, 16-bit
            // samples are read as 14 bits, and the shift at the end of the method puts the zeros
            // back.
            wasted = r.ReadUnary() + 1;
            depth -= wasted;
        }

        if (type == 0)
        {
            Array.Fill(output, r.ReadSigned(depth), 0, size);
        }
        else if (type == 1)
        {
            for (var i = 0; i < size; i++)
            {
                output[i] = r.ReadSigned(depth);
            }
        }
        else if (type is >= 8 and <= 12)
        {
            // Types 8 to 12 give orders 0 to 4; in the LPC branch below, types 32 to 63 give
            // orders 1 to 32.
            var order = type & 7;
            CheckOrder(name, order, size, frameAt);
            Predict(name, r, output, size, depth, order, FixedCoefficients[order], 0, frameAt);
        }
        else if (type >= 32)
        {
            var order = (type & 31) + 1;
            CheckOrder(name, order, size, frameAt);
            var warm = new int[order];
            for (var i = 0; i < order; i++)
            {
                warm[i] = r.ReadSigned(depth);
            }

            var precision = (int)r.ReadBits(4) + 1;
            if (precision == 16)
            {
                throw new AudioDecodeException(name, AudioDecodeError.Corrupt, "a FLAC LPC subframe has an invalid precision", frameAt);
            }

            var shift = r.ReadSigned(5);
            var coefficients = new int[order];
            for (var i = 0; i < order; i++)
            {
                coefficients[i] = r.ReadSigned(precision);
            }

            warm.CopyTo(output, 0);
            Residual(name, r, output, size, order, frameAt);
            // A negative shift is taken as 0; C# would otherwise mask the count, so that -1 would
            // shift a long by 63.
            Restore(output, size, order, coefficients, Math.Max(0, shift));
        }
        else
        {
            throw new AudioDecodeException(name, AudioDecodeError.Corrupt, $"a FLAC subframe has the reserved type {type}", frameAt);
        }

        if (wasted > 0)
        {
            for (var i = 0; i < size; i++)
            {
                output[i] <<= wasted;
            }
        }
    }

    /// <summary>
    /// Must run before the warm-up samples are stored, since they take the first order places of
    /// the block.
    /// </summary>
    private static void CheckOrder(string name, int order, int size, long frameAt)
    {
        if (order > size)
        {
            throw new AudioDecodeException(name, AudioDecodeError.Corrupt, $"a FLAC subframe's predictor of order {order} is longer than its block of {size} samples", frameAt);
        }
    }

    private static void Predict(string name, FlacBitReader r, int[] output, int size, int depth, int order, int[] coefficients, int shift, long frameAt)
    {
        for (var i = 0; i < order; i++)
        {
            output[i] = r.ReadSigned(depth);
        }

        Residual(name, r, output, size, order, frameAt);
        Restore(output, size, order, coefficients, shift);
    }

    private static void Restore(int[] output, int size, int order, int[] coefficients, int shift)
    {
        for (var i = order; i < size; i++)
        {
            long sum = 0;
            for (var j = 0; j < order; j++)
            {
                // The sum is a long because a product of a coefficient and a sample can already
                // exceed 32 bits.
                sum += (long)coefficients[j] * output[i - 1 - j];
            }

            output[i] += (int)(sum >> shift);
        }
    }

    /// <summary>Reads the residual of samples order..size−1 into <paramref name="output"/>.</summary>
    private static void Residual(string name, FlacBitReader r, int[] output, int size, int order, long frameAt)
    {
        var method = (int)r.ReadBits(2);
        if (method > 1)
        {
            throw new AudioDecodeException(name, AudioDecodeError.Corrupt, "a FLAC residual uses a reserved coding method", frameAt);
        }

        var paramBits = method == 0 ? 4 : 5;
        var escape = method == 0 ? 15 : 31;
        var partitionOrder = (int)r.ReadBits(4);
        var partitions = 1 << partitionOrder;
        var perPartition = size >> partitionOrder;
        // The first partition leaves out the warm-up samples, so a smaller partition would make
        // its count negative.
        if (perPartition < order)
        {
            throw new AudioDecodeException(name, AudioDecodeError.Corrupt, "a FLAC residual partition is smaller than its predictor", frameAt);
        }

        var index = order;
        for (var p = 0; p < partitions; p++)
        {
            // With 4096 samples, partition order 3 and predictor order 2 there are 8 partitions of
            // 512, the first holding only 510 residuals.
            var count = p == 0 ? perPartition - order : perPartition;
            var parameter = (int)r.ReadBits(paramBits);
            if (parameter == escape)
            {
                // The escape parameter replaces Rice coding in this partition with plain signed
                // numbers, whose width is given by the next five bits.
                var bits = (int)r.ReadBits(5);
                for (var i = 0; i < count; i++)
                {
                    output[index++] = r.ReadSigned(bits);
                }

                continue;
            }

            for (var i = 0; i < count; i++)
            {
                var q = (uint)r.ReadUnary();
                var value = (q << parameter) | r.ReadBits(parameter);
                // Unfolds the sign from the low bit: 0, 1, 2, 3 become 0, -1, 1, -2. With
                // parameter 2, a quotient of 1 and low bits 3, value is 7 and the residual is -4.
                output[index++] = (int)(value >> 1) ^ -(int)(value & 1);
            }
        }
    }
}
