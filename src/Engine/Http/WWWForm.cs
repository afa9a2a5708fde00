using System;
using System.Collections.Generic;
using System.Globalization;
using System.Net.Http;
using System.Net.Http.Headers;

namespace Nimbo.Engine
{
    /// <summary>
    /// Form data for a POST. Text fields only are sent as "application/x-www-form-urlencoded"; as soon as one binary
    /// part is added the whole form goes as "multipart/form-data". Fields keep the order they were added in.
    /// </summary>
    public sealed class WWWForm
    {
        private readonly List<Part> m_Parts = new List<Part>();
        private bool m_HasBinary;

        private readonly struct Part
        {
            public readonly string Name;
            public readonly string? Text;
            public readonly byte[]? Bytes;
            public readonly string? FileName;
            public readonly string? MimeType;

            public Part(string name, string text)
            {
                Name = name;
                Text = text;
                Bytes = null;
                FileName = null;
                MimeType = null;
            }

            public Part(string name, byte[] bytes, string? fileName, string? mimeType)
            {
                Name = name;
                Text = null;
                Bytes = bytes;
                FileName = fileName;
                MimeType = mimeType;
            }
        }

        /// <summary>The number of fields and binary parts.</summary>
        public int Count => m_Parts.Count;

        public void AddText(string fieldName, string value)
        {
            ArgumentException.ThrowIfNullOrEmpty(fieldName);
            ArgumentNullException.ThrowIfNull(value);
            m_Parts.Add(new Part(fieldName, value));
        }

        public void AddText(string fieldName, int value) => AddText(fieldName, value.ToString(CultureInfo.InvariantCulture));

        /// <summary>Adds a file part; the form is then sent as multipart data.</summary>
        public void AddFile(string fieldName, byte[] contents, string? fileName = null, string? mimeType = null)
        {
            ArgumentException.ThrowIfNullOrEmpty(fieldName);
            ArgumentNullException.ThrowIfNull(contents);
            m_Parts.Add(new Part(fieldName, (byte[])contents.Clone(), fileName, mimeType));
            m_HasBinary = true;
        }

        /// <summary>A fresh body for one request (content objects are consumed by a send).</summary>
        internal HttpContent CreateContent()
        {
            if (!m_HasBinary)
            {
                var pairs = new List<KeyValuePair<string, string>>(m_Parts.Count);
                foreach (Part part in m_Parts) pairs.Add(new KeyValuePair<string, string>(part.Name, part.Text!));
                return new FormUrlEncodedContent(pairs);
            }

            var multipart = new MultipartFormDataContent();
            foreach (Part part in m_Parts)
            {
                if (part.Bytes == null)
                {
                    multipart.Add(new StringContent(part.Text!), part.Name);
                    continue;
                }

                var bytes = new ByteArrayContent(part.Bytes);
                bytes.Headers.ContentType = new MediaTypeHeaderValue(string.IsNullOrEmpty(part.MimeType) ? "application/octet-stream" : part.MimeType);
                multipart.Add(bytes, part.Name, string.IsNullOrEmpty(part.FileName) ? "file.dat" : part.FileName);
            }

            return multipart;
        }
    }
}
