// Prints each idiom read on stdin (one per line) as "idiom<TAB>pinyin": tone marks, citation tones, spaced syllables.
import { pinyin } from 'pinyin-pro';
import { readFileSync } from 'node:fs';

const lines = readFileSync(0, 'utf8').split(/\r?\n/).map(l => l.trim()).filter(l => l.length > 0);
const out = lines.map(text => `${text}\t${pinyin(text, { toneSandhi: false, type: 'string', separator: ' ' })}`);
process.stdout.write(out.join('\n') + (out.length ? '\n' : ''));
