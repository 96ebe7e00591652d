namespace GameCommon
{
    /// <summary>
    /// A locked pool of arrays by size bucket: bucket i serves requests of 64·i to 64·i + 63 elements with arrays
    /// of 64·(i + 1); larger requests get a fresh array of their exact size that is never pooled.
    /// </summary>
    public static class ArrayAllocator<T>
    {
        public static int scale = 64;
        private static readonly List<Stack<T[]>> s_Arrays = Enumerable.Range(0, 10).Select(_ => new Stack<T[]>()).ToList();
        private static readonly object s_Locker = new();
        private static int s_Capacity = 10;

        /// <summary>The number of buckets; change it only while no other thread uses the allocator.</summary>
        public static int capacity
        {
            get => s_Capacity;
            set
            {
                ArgumentOutOfRangeException.ThrowIfNegative(value);
                if (value > s_Arrays.Count)
                {
                    while (s_Arrays.Count < value) s_Arrays.Add(new Stack<T[]>());
                }
                else
                {
                    s_Arrays.RemoveRange(value, s_Arrays.Count - value);
                }
                s_Capacity = value;
            }
        }

        public static T[] Get(int size)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(size);
            lock (s_Locker)
            {
                int i = size / scale;
                if (i >= s_Arrays.Count) return new T[size];
                return s_Arrays[i].Count == 0 ? new T[scale * (i + 1)] : s_Arrays[i].Pop();
            }
        }

        public static void Put(T[]? array)
        {
            if (array == null) return;
            lock (s_Locker)
            {
                int i = array.Length / scale - 1;
                if (i >= 0 && i < s_Arrays.Count) s_Arrays[i].Push(array);
            }
        }
    }
}
