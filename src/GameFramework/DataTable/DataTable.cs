/*
 * Stores rows in a dictionary by id and keeps references to the rows of smallest and largest id
 * beside it. Both AddDataRow overloads parse a new row and pass it to InternalAddDataRow, which
 * stores it and then updates the two references through TrackMinMax; RemoveDataRow rebuilds them
 * when it takes out one of those rows. Queries by id use the dictionary directly, while queries by
 * condition scan the rows. The array-returning queries by condition or comparison fill a new list
 * through their list-taking overloads, so the filtering and sorting rules live there.
 */
using System;
using System.Collections.Generic;

namespace GameFramework.DataTable
{
    /// <summary>
    /// A data table of rows of <typeparamref name="T"/>, created by the data-table module. Like a dictionary from id
    /// to row, plus the rows of smallest and largest id, kept as rows come and go, and predicate and sorted queries.
    /// </summary>
    public sealed class DataTable<T> : DataTableBase where T : class, IDataRow, new()
    {
        private readonly Dictionary<int, T> m_DataSet;
        /// <summary>
        /// Both references are null exactly when the table is empty, and otherwise point at rows
        /// that are also in the dictionary. With a single row they are the same object.
        /// </summary>
        private T? m_MinIdDataRow;
        private T? m_MaxIdDataRow;

        /// <summary>
        /// The manager also reaches this constructor by reflection, passing the name as the one
        /// argument, so a changed parameter list would still compile there and fail only at run
        /// time.
        /// </summary>
        internal DataTable(string? name) : base(name)
        {
            m_DataSet = new Dictionary<int, T>();
            m_MinIdDataRow = null;
            m_MaxIdDataRow = null;
        }

        public override Type Type => typeof(T);

        public override int Count => m_DataSet.Count;

        /// <summary>The row of <paramref name="id"/>, or null.</summary>
        public T? this[int id] => GetDataRow(id);

        public T? MinIdDataRow => m_MinIdDataRow;

        public T? MaxIdDataRow => m_MaxIdDataRow;

        public override bool HasDataRow(int id) => m_DataSet.ContainsKey(id);

        /// <summary>
        /// Unlike the lookup by id, this runs the condition on row after row until one matches, so
        /// a miss costs a pass over the whole table.
        /// </summary>
        public bool HasDataRow(Predicate<T> condition)
        {
            CheckCondition(condition);
            foreach (T row in m_DataSet.Values)
            {
                if (condition(row))
                {
                    return true;
                }
            }

            return false;
        }

        /// <summary>The row of <paramref name="id"/>, or null.</summary>
        public T? GetDataRow(int id) => m_DataSet.TryGetValue(id, out T? row) ? row : null;

        /// <summary>The first row (in storage order) that meets the condition, or null.</summary>
        public T? GetDataRow(Predicate<T> condition)
        {
            CheckCondition(condition);
            foreach (T row in m_DataSet.Values)
            {
                if (condition(row))
                {
                    return row;
                }
            }

            return null;
        }

        public T[] GetDataRows(Predicate<T> condition)
        {
            var results = new List<T>();
            GetDataRows(condition, results);
            return results.ToArray();
        }

        public void GetDataRows(Predicate<T> condition, List<T> results)
        {
            CheckCondition(condition);
            CheckResults(results);
            // Clearing comes after both checks, so a null condition leaves the caller's list as it
            // was. Earlier content is replaced, not appended to.
            results.Clear();
            foreach (T row in m_DataSet.Values)
            {
                if (condition(row))
                {
                    results.Add(row);
                }
            }
        }

        public T[] GetDataRows(Comparison<T> comparison)
        {
            var results = new List<T>();
            GetDataRows(comparison, results);
            return results.ToArray();
        }

        public void GetDataRows(Comparison<T> comparison, List<T> results)
        {
            // Checked before the list is filled, so a null comparison is reported without touching
            // the caller's list.
            if (comparison == null)
            {
                ThrowHelper.Throw(ThrowHelper.ConditionInvalid);
            }

            GetAllDataRows(results);
            // List.Sort is not stable: rows that compare as equal may come out in any order, so a
            // comparison that needs a fixed order must break ties itself, for example by id.
            results.Sort(comparison);
        }

        public T[] GetDataRows(Predicate<T> condition, Comparison<T> comparison)
        {
            var results = new List<T>();
            GetDataRows(condition, comparison, results);
            return results.ToArray();
        }

        public void GetDataRows(Predicate<T> condition, Comparison<T> comparison, List<T> results)
        {
            if (comparison == null)
            {
                ThrowHelper.Throw(ThrowHelper.ConditionInvalid);
            }

            GetDataRows(condition, results);
            results.Sort(comparison);
        }

        public T[] GetAllDataRows()
        {
            // The array is a snapshot: later additions and removals don't change it, but its
            // elements are the stored row objects themselves.
            var results = new T[m_DataSet.Count];
            m_DataSet.Values.CopyTo(results, 0);
            return results;
        }

        public void GetAllDataRows(List<T> results)
        {
            CheckResults(results);
            results.Clear();
            results.AddRange(m_DataSet.Values);
        }

        /// <summary>The stored rows, enumerated as they are asked for; the table must not change meanwhile.</summary>
        public IEnumerable<T> GetDataSet()
        {
            foreach (T row in m_DataSet.Values)
            {
                yield return row;
            }
        }

        public override bool AddDataRow(string dataRowString, object? userData)
        {
            // The try spans both parsing and storing, so an exception from either reaches the
            // caller as the parse error with the table's full name and the cause. A row that
            // merely refuses its text gives false instead, and nothing is stored.
            try
            {
                var row = new T();
                if (!row.ParseDataRow(dataRowString, userData))
                {
                    return false;
                }

                InternalAddDataRow(row);
                return true;
            }
            catch (Exception exception)
            {
                throw ThrowHelper.CanNotParseDataRowException(FullName, exception);
            }
        }

        public override bool AddDataRow(byte[] dataRowBytes, int startIndex, int length, object? userData)
        {
            try
            {
                // The row reads its bytes during this call and is stored only if it accepts them,
                // with the same split as for text: false for a refusal, an exception for a
                // failure.
                var row = new T();
                if (!row.ParseDataRow(dataRowBytes, startIndex, length, userData))
                {
                    return false;
                }

                InternalAddDataRow(row);
                return true;
            }
            catch (Exception exception)
            {
                throw ThrowHelper.CanNotParseDataRowException(FullName, exception);
            }
        }

        public override bool RemoveDataRow(int id)
        {
            if (!m_DataSet.Remove(id, out T? removed))
            {
                return false;
            }

            // Only the loss of an extreme row needs a rescan. With ids 1, 5 and 9, removing 5
            // leaves both references right, while removing 9 resets them and the scan finds 1 and
            // 5 again. Removing the last row leaves both null.
            if (removed == m_MinIdDataRow || removed == m_MaxIdDataRow)
            {
                m_MinIdDataRow = null;
                m_MaxIdDataRow = null;
                foreach (T row in m_DataSet.Values)
                {
                    TrackMinMax(row);
                }
            }

            return true;
        }

        public override void RemoveAllDataRows()
        {
            m_DataSet.Clear();
            m_MinIdDataRow = null;
            m_MaxIdDataRow = null;
        }

        internal override void Shutdown() => RemoveAllDataRows();

        private void InternalAddDataRow(T row)
        {
            // A duplicate id raises the dictionary's own exception, which the caller turns into the parse error.
            m_DataSet.Add(row.getId, row);
            // Runs after the dictionary has accepted the row, so a duplicate id throws before the
            // smallest and largest references can point at a row that was not stored.
            TrackMinMax(row);
        }

        /// <summary>
        /// Widens the range to take in one row. Adding ids 5, 2 and 9 in turn makes 5 both
        /// extremes, then 2 the smallest, then 9 the largest. The id is read from the row each
        /// time, so it must not change once the row is stored, or it would disagree with its
        /// dictionary key.
        /// </summary>
        private void TrackMinMax(T row)
        {
            int id = row.getId;
            if (m_MinIdDataRow == null || m_MinIdDataRow.getId > id)
            {
                m_MinIdDataRow = row;
            }

            if (m_MaxIdDataRow == null || m_MaxIdDataRow.getId < id)
            {
                m_MaxIdDataRow = row;
            }
        }

        private static void CheckCondition(Predicate<T> condition)
        {
            if (condition == null)
            {
                ThrowHelper.Throw(ThrowHelper.ConditionInvalid);
            }
        }

        private static void CheckResults(List<T> results)
        {
            if (results == null)
            {
                ThrowHelper.Throw(ThrowHelper.ResultsInvalid);
            }
        }
    }
}
