/*
 * Rewrites JPEG files without their Huffman tables (the DHT segments before the scan), as many webcams send
 * their MJPEG frames: the decoder must then use the standard tables. Usage: strip_huffman FILE...
 * Each file is rewritten in place; a file that is not a JPEG picture is an error.
 */
#include <stdio.h>
#include <stdlib.h>

static int strip(const char *path)
{
    FILE *f = fopen(path, "rb");
    if (!f) return perror(path), 1;
    fseek(f, 0, SEEK_END);
    long size = ftell(f);
    fseek(f, 0, SEEK_SET);
    unsigned char *in = malloc((size_t)size), *out = malloc((size_t)size);
    if (!in || !out || fread(in, 1, (size_t)size, f) != (size_t)size) return fclose(f), fprintf(stderr, "%s: unreadable\n", path), 1;
    fclose(f);
    if (size < 4 || in[0] != 0xFF || in[1] != 0xD8) return fprintf(stderr, "%s: not a JPEG picture\n", path), 1;
    long i = 2, o = 2;
    out[0] = 0xFF, out[1] = 0xD8;
    while (i + 4 <= size && in[i] == 0xFF) {
        int marker = in[i + 1];
        long length = 2 + (in[i + 2] << 8 | in[i + 3]);
        if (marker == 0xDA) break; /* the scan: the rest is copied as it is */
        if (i + length > size) return fprintf(stderr, "%s: cut short\n", path), 1;
        if (marker != 0xC4) {
            for (long k = 0; k < length; k++) out[o++] = in[i + k];
        }
        i += length;
    }
    while (i < size) out[o++] = in[i++];
    f = fopen(path, "wb");
    if (!f || fwrite(out, 1, (size_t)o, f) != (size_t)o || fclose(f) != 0) return perror(path), 1;
    free(in);
    free(out);
    return 0;
}

int main(int argc, char **argv)
{
    int failed = 0;
    for (int i = 1; i < argc; i++) failed |= strip(argv[i]);
    return failed;
}
